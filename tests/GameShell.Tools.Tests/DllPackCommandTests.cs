/*
 * Exercises dll-pack from its arguments to running code. Most tests pack generated assemblies or
 * the HelloGame build and read the result back through VFSPacker, or check that refused input
 * leaves no output file. Two go further and run what was packed: one calls a precompiled entry
 * directly, the other lets the driver load the game in a headless engine. They touch process-wide
 * state such as VFSDefine.DataPaths, so the class is not marked to run in parallel, and Dispose
 * resets that state before the tool's folder goes.
 */
using GameShell.Platform.Input;
using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;
using GameShell.TestSupport;

namespace GameShell.Tools.Tests;

public sealed class DllPackCommandTests : IDisposable
{
    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");

    private readonly ToolRun _tool = new();

    public void Dispose()
    {
        TestProcess.Reset();
        _tool.Dispose();
    }

    private string Write(string name, byte[] bytes)
    {
        var path = _tool.PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The lists are entries of the pack like the assemblies and compressed the same way, so they
    /// are unpacked before DllListFile parses them.
    /// </summary>
    private static List<string> List(VFSPacker pack, string name) =>
        DllListFile.Read(ZLibData.Decompress(pack.Read(name)!, name), name);

    [Fact]
    public void The_pack_holds_each_file_compressed_and_both_lists_in_the_order_given()
    {
        var core = Write("Game.Core.dll", HotUpdateAssemblies.WithoutEntry("Game.Core"));
        // The assembly inside is named mscorlib.aot, unlike its file; the list is expected to hold
        // the file name.
        var image = Write("mscorlib.dll", HotUpdateAssemblies.WithoutEntry("mscorlib.aot"));
        var output = _tool.PathOf("Dll");

        // HelloGame comes after Game.Core because the entry type UpdateCLR is looked for in the
        // last assembly, and Game.Core has none.
        _tool.Ok("dll-pack", "--assembly", core, "--assembly", s_helloGame, "--aot", image, "--version", "12", "-o", output);

        using var pack = new VFSPacker(output);
        Assert.Equal((12u, VFSPackType.Packer), (pack.Version, pack.PackerType));
        Assert.Equal(["Game.Core.dll", "HelloGame.dll"], List(pack, "UpdateDllFileList"));
        Assert.Equal(["mscorlib.dll"], List(pack, "PatchAotDllFileList"));
        // Without --precompile the assembly must come out byte for byte as it went in.
        Assert.Equal(File.ReadAllBytes(s_helloGame), ZLibData.Decompress(pack.Read("HelloGame.dll")!, "HelloGame.dll"));
        Assert.Contains("dll-pack: building the Dll pack: 100% of ", _tool.Error);
        Assert.Contains("packed 2 assemblies and 1 supplementary images", _tool.Out);
        // No file with the _tem suffix may remain beside a finished pack.
        Assert.False(File.Exists(output + "_tem"));
    }

    /// <summary>
    /// Each row holds a label, the arguments, the exit code and a part of the error text. Code 2
    /// stands for arguments that are wrong in themselves, such as a missing --version; code 1 for
    /// well-formed arguments whose files cannot be packed. In "entry not last", library.dll is last
    /// and has no UpdateCLR, although entry.dll before it does. In "same file name twice", an
    /// assembly and a supplementary image collide, so both kinds share one set of names.
    /// </summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "no assembly", ["--version", "1"], 2, "at least one --assembly is required" },
        { "no version", ["--assembly", "entry.dll"], 2, "--version is required" },
        { "missing file", ["--assembly", "missing.dll", "--version", "1"], 1, "missing.dll does not exist" },
        { "not an assembly", ["--assembly", "text.dll", "--version", "1"], 1, "is not a managed assembly" },
        { "image not metadata", ["--assembly", "entry.dll", "--aot", "text.dll", "--version", "1"], 1, "--aot" },
        { "entry not last", ["--assembly", "entry.dll", "--assembly", "library.dll", "--version", "1"], 1, "defines no type \"UpdateCLR\"" },
        { "same file name twice", ["--assembly", "entry.dll", "--aot", "entry.dll", "--version", "1"], 1, "already in the pack" },
        { "list name", ["--assembly", "UpdateDllFileList", "--version", "1"], 1, "taken by a list file" },
        { "precompiled for no player build", ["--assembly", "entry.dll", "--version", "1", "--precompile", "freebsd-x64", "--shell", Shipping.PlayerBuilds.ShellBuild], 2, "no player build for --precompile freebsd-x64" },
        { "a shell to precompile against, without --precompile", ["--assembly", "entry.dll", "--version", "1", "--shell", Shipping.PlayerBuilds.ShellBuild], 2, "--shell is for --precompile" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Wrong_input_is_refused_with_a_clear_message_and_writes_nothing(string what, string[] args, int code, string message)
    {
        Write("entry.dll", HotUpdateAssemblies.WithEntry("Entry"));
        Write("library.dll", HotUpdateAssemblies.WithoutEntry("Library"));
        Write("text.dll", "not an assembly"u8.ToArray());
        // A valid assembly with an entry, so that only its file name can be the reason for the
        // refusal.
        Write("UpdateDllFileList", HotUpdateAssemblies.WithEntry("Named"));
        var output = _tool.PathOf("Dll");
        // Inputs become full paths and the other arguments pass unchanged. The .dll test covers
        // missing.dll, which does not exist, and the existence test covers UpdateDllFileList,
        // which has no extension.
        var paths = args.Select(a => File.Exists(_tool.PathOf(a)) || a.EndsWith(".dll", StringComparison.Ordinal) ? _tool.PathOf(a) : a);

        // Assert.Equal takes no message, so the codes are compared by hand to let a failure name
        // its row.
        Assert.True(code == _tool.Run(["dll-pack", .. paths, "-o", output]), what);

        Assert.Contains(message, _tool.Error);
        Assert.False(File.Exists(output), what);
    }

    [Fact]
    public void The_shells_own_assemblies_are_left_out_with_a_warning_whatever_their_file_names()
    {
        var shell = Path.Combine(AppContext.BaseDirectory, "GameShell.dll");
        var packs = Path.Combine(AppContext.BaseDirectory, "GameShell.Packs.dll");
        var sdk = Path.Combine(AppContext.BaseDirectory, "GameShell.Sdk.dll");
        // The file name hides what this is: only the assembly name, GameShell.Platform, can get it
        // left out. The warning must give both, the path as passed and the name found inside.
        var renamed = Write("engine.dll", HotUpdateAssemblies.WithoutEntry("GameShell.Platform"));
        var window = Write("Raylib-cs.dll", HotUpdateAssemblies.WithoutEntry("Raylib-cs"));
        var output = _tool.PathOf("Dll");

        // The entry is looked for in the last assembly kept, not in the last one given.
        _tool.Ok("dll-pack", "--assembly", shell, "--assembly", packs, "--assembly", renamed, "--assembly", s_helloGame, "--assembly", sdk, "--assembly", window,
            "--version", "3", "-o", output);

        using var pack = new VFSPacker(output);
        Assert.Equal(["HelloGame.dll"], List(pack, "UpdateDllFileList"));
        Assert.Null(pack.Read("GameShell.dll"));
        foreach (var (path, name) in new[] { (shell, "GameShell"), (packs, "GameShell.Packs"), (renamed, "GameShell.Platform"), (sdk, "GameShell.Sdk"), (window, "Raylib-cs") })
        {
            Assert.Contains($"warning: left out {path}: {name} is one of the shell's assemblies", _tool.Error);
        }
        Assert.DoesNotContain("left out " + s_helloGame, _tool.Error);
    }

    [Fact]
    public void A_pack_of_nothing_but_shell_assemblies_is_refused()
    {
        var output = _tool.PathOf("Dll");

        // Code 1, not 2: the arguments are well formed, but no assembly is left once the shell's
        // own are taken out.
        Assert.Equal(1, _tool.Run("dll-pack", "--assembly", Path.Combine(AppContext.BaseDirectory, "GameShell.Sdk.dll"), "--version", "1", "-o", output));

        Assert.Contains("every --assembly is one of the shell's own assemblies", _tool.Error);
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void Help_describes_the_verb_and_the_overview_lists_it()
    {
        _tool.Ok("dll-pack", "--help");
        Assert.Contains("Usage: gameshell dll-pack --assembly FILE", _tool.Out);

        _tool.Ok("--help");
        Assert.Contains("dll-pack", _tool.Out);
    }

    [Fact]
    public void Precompiled_assemblies_run_their_precompiled_code_from_a_copy_no_one_can_change()
    {
        var entry = Write("Precompiled.dll", HotUpdateAssemblies.WithEntry("Precompiled"));
        var output = _tool.PathOf("Dll");

        // The code is compiled against the assemblies of the player build that --shell gives.
        _tool.Ok("dll-pack", "--assembly", entry, "--version", "1", "-o", output, "--precompile", "linux-x64", "--shell", Shipping.PlayerBuilds.ShellBuild);

        Assert.Contains("packed 1 assemblies precompiled for linux-x64", _tool.Out);
        using var pack = new VFSPacker(output);
        var image = ZLibData.Decompress(pack.Read("Precompiled.dll")!, "Precompiled.dll");
        using (var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image)))
        {
            // A precompiled (ReadyToRun) image fills this directory of the CLR header; in a plain
            // IL assembly its size is 0.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, "the packed image carries no precompiled code");
        }
        Assert.Equal(["Precompiled.dll"], List(pack, "UpdateDllFileList"));
        // The checks above only read the pack and hold on any system; those below need /proc and a
        // copy held by a file descriptor, which is why they run on Linux alone.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The same entry as IL, loaded from bytes, is compiled when it first runs: the count sees it.
        Assert.Equal((1, ""), RunEntry(HotUpdateAssemblies.WithEntry("NotPrecompiled")));
        var (compiled, location) = RunEntry(image);
        Assert.Equal(0, compiled);
        Assert.StartsWith("/proc/self/fd/", location);
        // Opening the copy for writing succeeds; it is the write itself that must be refused. The
        // last check then shows that the loaded file still equals the packed image.
        using var copy = File.OpenHandle(location, FileMode.Open, FileAccess.ReadWrite);
        Assert.Throws<UnauthorizedAccessException>(() => RandomAccess.Write(copy, "MZ"u8, 0));
        Assert.Equal(image, File.ReadAllBytes(location));
    }

    // Loads an image as the shell does and calls its entry: the methods this thread compiled for that call, and where the image was loaded from.
    private static (int Compiled, string Location) RunEntry(byte[] image)
    {
        // A method is compiled when first called, so a log path first entered inside Start would
        // raise the count above the 1 and 0 that the caller expects.
        GameShell.Platform.Logging.Log.Info("warm-up: the entry's own call into the log is not counted");
        var assembly = new GameShell.Platform.Interpreter.CodeInterpreter().LoadAssembly(image);
        // Calling through a delegate keeps the reflection invoke path, and whatever it might
        // compile, out of the measured span.
        var start = assembly.GetType("UpdateCLR")!.GetMethod("Start")!.CreateDelegate<Action>();
        // Counted for this thread only, so methods compiled meanwhile on other threads do not
        // disturb the difference.
        var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        start();
        return ((int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before), assembly.Location);
    }

    [Fact]
    public void HelloGame_from_a_built_pack_takes_over_the_headless_engine_and_plays()
    {
        // Clears what an earlier test may have left in the process before the engine is created.
        TestProcess.Reset();
        using var test = new TestEngine();
        // Must be set before dll-pack runs: GetLocalPath derives the output path from it, and the
        // driver looks for the pack in the same place.
        VFSDefine.DataPaths = test.Engine.Paths;
        // The pack is the local "Dll" pack; the driver's offline start-up mounts and loads it.
        _tool.Ok("dll-pack", "--assembly", s_helloGame, "--version", "7", "-o", VFSDefine.GetLocalPath(VFSPackerNames.Dll));
        using var log = new LogCapture();
        new GameObject(test.Engine, "URoot").AddComponent<GameShell.Driver>();

        // Without a game loading view, a "Res" pack or SDK services the game still loads: it opens
        // once the sample platform's login has answered, a second into the game.
        Assert.True(test.RunUntil(() => test.Engine.Find("HelloGameHud/Score")?.GetComponent<Text>()?.Value.Length > 0, TimeSpan.FromSeconds(5)));

        // The 7 given to dll-pack has to come back here and in the Version text below, which shows
        // that the game read it from the mounted pack. Assert.Single also fails if the game starts
        // twice.
        Assert.Single(log.Infos, l => l == "HelloGame running from Dll pack version 7");
        Assert.Equal("HelloGame", Assert.Single(test.Engine.Interpreter.LoadedAssemblies).GetName().Name);
        Assert.Equal("Dll pack version 7", test.Engine.Find("HelloGameHud/Version")!.GetComponent<Text>()!.Value);
        Assert.StartsWith("Score 0", test.Engine.Find("HelloGameHud/Score")!.GetComponent<Text>()!.Value);

        // The developer lines stay off the player's screen until F3 shows them; F3 hides them again.
        string[] developerLines = ["HelloGameHud/Version", "HelloGameHud/Sdk"];
        // A local function, so that each call reads the objects' present state.
        bool[] Shown() => [.. developerLines.Select(path => test.Engine.Find(path)!.ActiveInHierarchy)];
        Assert.Equal([false, false], Shown());
        Assert.True(test.Engine.Find("HelloGameHud/Score")!.ActiveInHierarchy);
        foreach (var shown in new[] { true, false })
        {
            // A full press is the key down in one frame and up in the next; without the release
            // the second pass would be a key still held, not a new press.
            test.FrameWith(i => i.SetKey(KeyCode.F3, true));
            test.FrameWith(i => i.SetKey(KeyCode.F3, false));
            Assert.Equal([shown, shown], Shown());
        }

        // The paddle is the last rectangle the game draws; holding Right moves it right.
        var before = PaddleRect(test);
        test.Engine.Input.SetKey(KeyCode.Right, true);
        // The key stays down through all ten frames and is released before the new position is
        // read.
        test.Frames(10);
        test.Engine.Input.SetKey(KeyCode.Right, false);
        Assert.True(PaddleRect(test).X > before.X, $"the paddle moved from {before.X} to {PaddleRect(test).X}");
        // The capture began before the driver was added, so this covers start-up, login and play.
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Draws the engine's present state into a fresh list and finds the paddle by its fill colour,
    /// taking the last match. Last throws when nothing matches, so a new paddle colour in HelloGame
    /// must be repeated here.
    /// </summary>
    private static Rect PaddleRect(TestEngine test)
    {
        var list = new DrawList();
        test.Engine.Draw(list);
        var paddle = Color.FromBytes(240, 240, 250);
        return list.Commands.Last(c => c.Kind == DrawCommandKind.FillRect && c.Color == paddle).Rect;
    }
}
