using GameShell.TestSupport;
using GameShell.Tools.Cli;

namespace GameShell.Tools.Tests;

/// <summary>Runs the tool in-process in a temporary folder and keeps what it printed.</summary>
public sealed class ToolRun : IDisposable
{
    public string Root { get; } = TestTemp.NewFolder("tool");

    public string Out { get; private set; } = "";

    public string Error { get; private set; } = "";

    public string PathOf(string name) => Path.Combine(Root, name);

    public int Run(params string[] args)
    {
        (var code, Out, Error) = Invoke(args);
        return code;
    }

    /// <summary>Runs and expects success, showing stderr when it fails.</summary>
    public void Ok(params string[] args) => Expect(Run(args), args, Error);

    /// <summary>Runs the commands at the same time (each keeps its own output) and expects each to succeed.</summary>
    public static void OkSideBySide(IEnumerable<string[]> commands) =>
        Parallel.ForEach(commands, args =>
        {
            var (code, _, error) = Invoke(args);
            Expect(code, args, error);
        });

    private static (int Code, string Out, string Error) Invoke(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = CommandRunner.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private static void Expect(int code, string[] args, string error) =>
        Assert.True(code == 0, $"gameshell {string.Join(" ", args)} gave {code}: {error}");

    /// <summary>Writes files below a new folder; "/" in a name makes subfolders.</summary>
    public string Folder(string name, params (string Name, byte[] Bytes)[] files)
    {
        var dir = PathOf(name);
        foreach (var (file, bytes) in files)
        {
            var path = Path.Combine(dir, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Repeatable random bytes.</summary>
    public static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Every file below <paramref name="dir"/> with its bytes, to show that nothing changed.</summary>
    public static SortedDictionary<string, string> Snapshot(string dir) => new(
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToBase64String(File.ReadAllBytes(f))),
        StringComparer.Ordinal);

    public void Dispose()
    {
        TestTemp.Delete(Root);
    }
}
