using System.Diagnostics;
using GameShell.Tools.Tests.Shipping;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Instances sharing one data folder: they update one at a time, through the update lock in it, and
/// one does not count the start of another, still running, as a crash.
/// </summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private static readonly string s_calmGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "CrashingGame.dll");

    // The crashing game's switch, left unset: it runs calmly.
    private const string CrashVariable = "CRASHING_GAME";

    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_start_waits_while_another_process_holds_the_update_lock_then_updates_and_runs()
    {
        _rig.Package(1);
        _rig.Publish(1);
        _rig.Publish(2);
        _rig.ServeCdn();
        var vfs = Path.GetDirectoryName(_rig.LocalPack)!;
        Directory.CreateDirectory(vfs);
        // Another process holds the lock the way an instance does: an exclusive lock on the open file
        // (one process, so killing it frees the lock).
        using var other = HoldLock(Path.Combine(vfs, GameShell.Driver.UpdateLockName));

        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.True(_rig.RunUntil(() => _rig.Log.Infos.Any(l => l.Contains("another instance is updating", StringComparison.Ordinal))));
        _rig.RunUntil(() => false, 60);

        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.False(File.Exists(_rig.LocalPack));

        other.Kill();
        other.WaitForExit();
        Assert.Equal(2, _rig.RunStartup());
        Assert.Single(_rig.RequestsFor("/vfs/Dll_Patch_1_2_"));
    }

    [Fact]
    public void A_second_app_process_does_not_count_the_first_ones_running_start_as_a_crash_and_a_kill_of_the_first_is_counted()
    {
        // A game that never says it is ready (no crash asked of it), kept from counting as healthy by its frames.
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", s_calmGame, "--version", "2", "--key", _rig.KeyPath);
        _rig.ServeCdn();
        var config = _rig.AppConfig(UpdateType.Update);
        config.HealthyAfterFrames = 1_000_000;
        var app = _rig.WriteAppBuild(config);
        const string entryLine = "CrashingGame running from Dll pack version 2";

        using (var first = StartApp(app, "first"))
        {
            Assert.True(first.Entered.Wait(TimeSpan.FromMinutes(2)), "the first instance did not reach its entry: " + first.Output);

            var second = Run(app, "second");
            Assert.True(second.Code == 0, second.Text);
            Assert.Contains(entryLine, second.Text);
            var record = Record();
            Assert.Equal(0, record.CrashedStarts);
            // The first start is still under way, so its end is still to be caught.
            Assert.Equal(BootState.Running, record.State);
            Assert.Contains("another instance is starting Dll version 2 on this data folder; its start is not counted", second.Text);

            first.Process.Kill();
            first.Process.WaitForExit();
        }

        var third = Run(app, "third");
        Assert.True(third.Code == 0, third.Text);
        var after = Record();
        Assert.Equal(1, after.CrashedStarts);
        Assert.Equal("the process ended before the game was ready, without ending on purpose", after.LastCrash);
        Assert.Equal(BootState.Clean, after.State);
    }

    private BootRecord Record() => BootRecord.FromJson(File.ReadAllBytes(Path.Combine(_rig.DataDir, "vfs", BootRecord.FileName)));

    // One headless run of the shell's own build to its last frame.
    private (int Code, string Text) Run(string app, string name)
    {
        var (code, output) = ChildRun.Run("dotnet", AppArgs(app, name, 60), _rig.Tool.Root, new Dictionary<string, string?> { [CrashVariable] = null }, TimeSpan.FromMinutes(2));
        return (code, $"exit {code}: {output}");
    }

    // A headless run that goes on until it is killed; Entered is set once its game's entry ran.
    private RunningApp StartApp(string app, string name)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _rig.Tool.Root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in AppArgs(app, name, 10_000_000))
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment.Remove(CrashVariable);
        var running = new RunningApp(Process.Start(start)!);
        running.Process.OutputDataReceived += (_, e) => running.Received(e.Data);
        running.Process.ErrorDataReceived += (_, e) => running.Received(e.Data);
        running.Process.BeginOutputReadLine();
        running.Process.BeginErrorReadLine();
        return running;
    }

    private string[] AppArgs(string app, string name, int frames) =>
        [Path.Combine(PlayerBuilds.ShellBuild, "GameShell.App.dll"), "--app", app, "--data", _rig.DataDir, "--cdn", _rig.BaseUrl,
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--log", _rig.Tool.PathOf(name + ".log")];

    private sealed class RunningApp(Process process) : IDisposable
    {
        private readonly System.Text.StringBuilder _output = new();

        public Process Process { get; } = process;

        public ManualResetEventSlim Entered { get; } = new();

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public void Received(string? line)
        {
            if (line == null)
            {
                return;
            }
            lock (_output)
            {
                _output.AppendLine(line);
            }
            if (line.Contains("CrashingGame running from", StringComparison.Ordinal))
            {
                Entered.Set();
            }
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
            }
            Process.Dispose();
            Entered.Dispose();
        }
    }

    private static Process HoldLock(string path)
    {
        var start = new ProcessStartInfo("flock") { RedirectStandardOutput = true };
        foreach (var arg in new[] { "--exclusive", "--no-fork", path, "sh", "-c", "echo held; exec sleep 60" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        Assert.Equal("held", process.StandardOutput.ReadLine());
        return process;
    }
}
