/*
 * Plays out starts of a new Dll version inside one process and reads the boot record from disk
 * after each, as a following process would. Start configures the shell, RunToTheEntry drives
 * frames until the game's entry was reached, and End closes the start in the way the case asks
 * for. Two such starts of version 3 come after a good start of version 2, and the third start
 * shows which version was chosen. A second test leaves out the good version, so there is nothing
 * to fall back to.
 */
using GameShell.TestSupport;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// Each way a start of a new "Dll" version can end, in memory and in file mode, as the boot record
/// keeps it and as the start after two such starts shows: crashes make it run the last good
/// version from its copy, anything else runs the new version (kept once it was ready).
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class LastGoodStartupTests : IDisposable
{
    /// <summary>
    /// Must stay above the 5 extra frames of RunToTheEntry, or each start would become healthy
    /// before End could decide its outcome.
    /// </summary>
    private const int HealthyAfterFrames = 30;

    private readonly StartupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// How a start ends. EntryThrew and KilledBeforeReady count as crashes; the three where the
    /// game became ready make version 3 the last good one; WindowClosedBeforeReady does neither.
    /// </summary>
    public enum Outcome
    {
        MarkedReady,
        EntryReturnedAndFramesRan,
        EntryThrew,
        KilledBeforeReady,
        WindowClosedBeforeReady,
        KilledAfterReady,
    }

    public static TheoryData<Outcome, bool> Cases()
    {
        var data = new TheoryData<Outcome, bool>();
        // Six outcomes in two modes make twelve cases, and a new enum value joins by itself.
        foreach (var outcome in Enum.GetValues<Outcome>())
        {
            data.Add(outcome, true);
            data.Add(outcome, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Two_starts_that_end_so_decide_what_the_next_start_runs(Outcome outcome, bool memoryMode)
    {
        // Version 2 is run and marked ready first, so that a last good copy exists before version
        // 3 is published.
        _rig.Publish(2);
        _rig.ServeCdn();
        Start(memoryMode);
        RunToTheEntry();
        GameShell.Driver.MarkGameReady();
        _rig.Launch.End();
        Assert.Equal(2, Record().LastGood[VFSPackerNames.Dll].Version);

        var crashes = outcome is Outcome.EntryThrew or Outcome.KilledBeforeReady;
        var ready = outcome is Outcome.MarkedReady or Outcome.EntryReturnedAndFramesRan or Outcome.KilledAfterReady;
        var v3 = _rig.Tool.PathOf("build3/Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(v3)!);
        File.WriteAllBytes(v3, outcome == Outcome.EntryThrew
            ? HotUpdateAssemblies.WithThrowingEntry("Hot3", "version 3 is broken")
            : HotUpdateAssemblies.WithEntry("Hot3"));
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", v3, "--version", "3", "--key", _rig.KeyPath);
        for (var start = 1; start <= 2; start++)
        {
            Start(memoryMode);
            RunToTheEntry();
            End(outcome);
            var record = Record();
            Assert.Equal(3, record.Starting);
            // KilledBeforeReady leaves the state at Running, since nothing ran to close it; that
            // is what the next start recognises as a crash.
            Assert.Equal(outcome switch
            {
                Outcome.EntryThrew => BootState.Crashed,
                Outcome.KilledBeforeReady => BootState.Running,
                Outcome.WindowClosedBeforeReady => BootState.Clean,
                _ => BootState.Healthy,
            }, record.State);
            // A throw is counted in the start where it happens, giving 1 and then 2. A kill is
            // counted only by the start after it, giving 0 and then 1, so the third start below is
            // the one that brings it to 2.
            Assert.Equal(outcome == Outcome.EntryThrew ? start : outcome == Outcome.KilledBeforeReady ? start - 1 : 0, record.CrashedStarts);
            // A closed window leaves version 2 as the last good one although it is no crash,
            // because version 3 was never ready.
            Assert.Equal(ready ? 3 : 2, record.LastGood[VFSPackerNames.Dll].Version);
        }

        Start(memoryMode);
        RunToTheEntry();

        Assert.Equal(crashes ? 2 : 3, VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll));
        Assert.Contains(StartupRig.EntryLine(crashes ? 2 : 3), _rig.Log.Infos);
        Assert.Equal(crashes, _rig.Log.Warnings.Contains(UpdateNotice.Fallback(3, 2, 2)));
        Assert.Equal(crashes, VFSManager.Instance.LastGood.IsFallbackStart);
        // Version 3 is put on the bad list only when the crashes led to the fallback.
        Assert.Equal(crashes ? [3] : [], Record().Bad.Select(b => b.Version));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_last_good_copy_the_start_shows_the_error_panel_with_the_reason(bool memoryMode)
    {
        // The first version ever published already throws, so no start becomes ready and no last
        // good copy is made.
        var v2 = _rig.Tool.PathOf("build2/Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(v2)!);
        File.WriteAllBytes(v2, HotUpdateAssemblies.WithThrowingEntry("Hot2", "version 2 is broken"));
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", v2, "--version", "2", "--key", _rig.KeyPath);
        _rig.ServeCdn();
        for (var start = 1; start <= 2; start++)
        {
            Start(memoryMode);
            RunToTheEntry();
        }

        Start(memoryMode);
        // Waits for the startup task to end and not for the game, because this start must stop
        // before the entry.
        Assert.True(_rig.RunUntil(() => GameShell.Driver.inst!.StartupTaskEnded), string.Join("\n", _rig.Failures));

        Assert.Contains("启动失败: " + UpdateNotice.NoLastGood(2, 2), _rig.Log.Errors);
        Assert.False(GameShell.Driver.inst!.Startup.ReachedGame);
        // With no version left to run, no Dll pack is mounted, which reads as -1.
        Assert.Equal(-1, VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll));

        // The panel's retry runs the version once more: nothing else could run.
        GameShell.Driver.inst.StartLoadDll();
        RunToTheEntry();
        // Start cleared the failures and the refused start never reached the game, so this message
        // comes from the retry.
        Assert.Contains(_rig.Failures, f => f.Contains("version 2 is broken", StringComparison.Ordinal));
        // The two starts before the panel and the retry make three; the refused start itself adds
        // none.
        Assert.Equal(3, Record().CrashedStarts);
    }

    private void Start(bool memoryMode)
    {
        var config = _rig.AppConfig(UpdateType.Update);
        config.HealthyAfterFrames = HealthyAfterFrames;
        _rig.Start(config);
        VFSManager.Instance.IsUseByte = memoryMode;
        // Each start is judged by its own failures, so those of the start before are dropped.
        _rig.Failures.Clear();
    }

    // Until the entry has run (or thrown), and a few frames more: fewer than make the start healthy.
    private void RunToTheEntry()
    {
        Assert.True(_rig.RunUntil(() => GameShell.Driver.inst!.Startup.ReachedGame), string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors)));
        // The condition is never true, so this just runs 5 frames and its result is of no
        // interest.
        _rig.RunUntil(() => false, 5);
    }

    private void End(Outcome outcome)
    {
        // KilledBeforeReady has no case on purpose: neither the ready mark nor Launch.End is
        // called, as when a process dies.
        switch (outcome)
        {
            case Outcome.MarkedReady:
                GameShell.Driver.MarkGameReady();
                _rig.Launch.End();
                break;
            case Outcome.EntryReturnedAndFramesRan:
                // Together with the 5 frames already run this passes the healthy limit of 30,
                // without the game marking itself ready.
                _rig.RunUntil(() => false, HealthyAfterFrames);
                _rig.Launch.End();
                break;
            case Outcome.EntryThrew:
                Assert.Contains(_rig.Failures, f => f.Contains("version 3 is broken", StringComparison.Ordinal));
                _rig.Launch.End();
                break;
            case Outcome.WindowClosedBeforeReady:
                _rig.Launch.End();
                break;
            case Outcome.KilledAfterReady:
                // Ready but never ended: the record must already say Healthy without Launch.End.
                GameShell.Driver.MarkGameReady();
                break;
        }
        // A kill runs nothing more: the next start is a new process.
        VFSManager.Instance.WaitForCopies();
    }

    // As the next process finds it.
    private BootRecord Record() => BootRecord.FromJson(File.ReadAllBytes(Path.Combine(_rig.DataDir, "vfs", BootRecord.FileName)));
}
