using System.Diagnostics;

namespace GameShell.TestSupport;

/// <summary>
/// Makes files and folders truly unwritable for the duration of a test with the immutable attribute:
/// the tests run as root, whom mode bits do not stop. Disposing clears the attribute again, so the
/// temporary folder can be removed.
/// </summary>
public sealed class Unwritable : IDisposable
{
    private readonly string[] _paths;

    public Unwritable(params string[] paths)
    {
        _paths = paths;
        Chattr("+i");
    }

    public void Dispose() => Chattr("-i");

    private void Chattr(string flag)
    {
        if (_paths.Length == 0)
        {
            return;
        }
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true };
        start.ArgumentList.Add(flag);
        foreach (var path in _paths)
        {
            start.ArgumentList.Add(path);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"chattr {flag} failed: {error}");
        }
    }
}
