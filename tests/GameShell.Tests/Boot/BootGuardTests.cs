/*
 * Plays whole starts of the shell against BootGuard and checks the boot record they leave on disk.
 * Most tests mount a pack with Mount, run Begin and EntryStarting through Start, and drive the
 * guard to an ending with End. A further guard on the same data folder then plays the next start,
 * whose Begin judges what the record says about the last one. NextProcess stands for the death of
 * a process: in-memory state goes, the folder stays. The guards take the time from _now, so a test
 * moves the clock by assigning that field.
 */
using GameShell.Platform;
using GameShell.Platform.Storage;
using GameShell.TestSupport;
using GameShell.Tests.Vfs;

namespace GameShell.Tests.Boot;

/// <summary>
/// How each way a start can end is recorded in the boot record, what the next start makes of it,
/// and the last good copy a healthy start leaves, in memory mode (pack and patch) and in file mode.
/// </summary>
[Collection(ShellProcessCollection.Name)]
public sealed class BootGuardTests : IDisposable
{
    /// <summary>
    /// A fixed instant, so that the time stored in a bad version and the edge of its lifetime can
    /// be compared exactly.
    /// </summary>
    private static readonly DateTimeOffset s_start = new(2026, 12, 31, 4, 0, 0, TimeSpan.Zero);

    private readonly TempFolder _temp = new();
    /// <summary>
    /// The guards read this through a lambda whenever they ask the time, so assigning it also moves
    /// the clock of a guard that already exists.
    /// </summary>
    private DateTimeOffset _now = s_start;

    public BootGuardTests()
    {
        // The record, pack, patch and lock paths hang on these folders, so this must be set before
        // a test asks for a path.
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    public void Dispose()
    {
        // The reset comes first because it lets go of what the shell still holds open in the
        // folder that is deleted next.
        TestProcess.Reset();
        _temp.Dispose();
    }

    /// <summary>
    /// Each value selects a sequence of guard calls in End; the value itself never reaches the
    /// guard.
    /// </summary>
    public enum Outcome
    {
        MarkedReady,
        /// <summary>
        /// Ready is never marked: the frame that completes HealthyAfterFrames makes the start
        /// healthy.
        /// </summary>
        FramesRanAfterTheEntry,
        /// <summary>
        /// One failure that is reported twice, as the entry's throw and as an engine error, and
        /// still counts as one crash.
        /// </summary>
        EntryThrew,
        EngineErrorBeforeReady,
        KilledBeforeReady,
        EndedOnPurposeBeforeReady,
        /// <summary>
        /// An engine error follows MarkReady, and the record has to stay Healthy.
        /// </summary>
        KilledAfterReady,
    }

    [Theory]
    [InlineData(Outcome.MarkedReady, BootState.Healthy, 0, true)]
    [InlineData(Outcome.MarkedReady, BootState.Healthy, 0, false)]
    [InlineData(Outcome.FramesRanAfterTheEntry, BootState.Healthy, 0, true)]
    [InlineData(Outcome.FramesRanAfterTheEntry, BootState.Healthy, 0, false)]
    [InlineData(Outcome.EntryThrew, BootState.Crashed, 1, true)]
    [InlineData(Outcome.EntryThrew, BootState.Crashed, 1, false)]
    [InlineData(Outcome.EngineErrorBeforeReady, BootState.Crashed, 1, true)]
    [InlineData(Outcome.EngineErrorBeforeReady, BootState.Crashed, 1, false)]
    [InlineData(Outcome.KilledBeforeReady, BootState.Running, 1, true)]
    [InlineData(Outcome.KilledBeforeReady, BootState.Running, 1, false)]
    [InlineData(Outcome.EndedOnPurposeBeforeReady, BootState.Clean, 0, true)]
    [InlineData(Outcome.EndedOnPurposeBeforeReady, BootState.Clean, 0, false)]
    [InlineData(Outcome.KilledAfterReady, BootState.Healthy, 0, true)]
    [InlineData(Outcome.KilledAfterReady, BootState.Healthy, 0, false)]
    public async Task Each_end_of_a_start_is_recorded_and_counted_by_the_next_start(Outcome outcome, BootState recorded, int counted, bool memoryMode)
    {
        Mount(memoryMode, 2);
        var guard = Start(2, callsReady: outcome == Outcome.MarkedReady);
        End(guard, outcome);
        // A healthy start copies the packs in the background; without this wait the file checks
        // below would race with the copy.
        await VFSManager.Instance.LastGood.Copying;

        var healthy = recorded == BootState.Healthy;
        var record = VFSManager.Instance.LastGood.Record.Read();
        Assert.Equal(recorded, record.State);
        // The pack is kept after a healthy start only. The patch copy also needs memory mode,
        // since Mount writes no patch in file mode.
        Assert.Equal(healthy, File.Exists(VFSLastGood.PackPath(VFSPackerNames.Dll)));
        Assert.Equal(healthy && memoryMode, File.Exists(VFSLastGood.PatchPath(VFSPackerNames.Dll)));

        // The next process: a kill before ready counts now, once.
        NextProcess();
        var next = new BootGuard(new AppConfig(), () => _now);
        next.Begin();
        // The second Begin finds the crash already counted: a killed start goes from 0 to 1 at the
        // first call and must not reach 2 here.
        next.Begin();
        record = VFSManager.Instance.LastGood.Record.Read();
        Assert.Equal(counted, record.CrashedStarts);
        // One crashed start is not enough to make a version bad; it takes two in a row.
        Assert.Empty(record.Bad);
    }

    [Theory]
    [InlineData(Outcome.EntryThrew)]
    [InlineData(Outcome.KilledBeforeReady)]
    public void Two_crashed_starts_in_a_row_make_the_version_bad_until_a_higher_one_is_offered_or_a_week_passed(Outcome crash)
    {
        Mount(true, 3);
        for (var i = 0; i < 2; i++)
        {
            // A throw is counted at once, but a kill only by the Begin of the next start, so after
            // the loop the second kill is still uncounted.
            End(Start(3, callsReady: false), crash);
        }
        var guard = new BootGuard(new AppConfig(), () => _now);
        // For the kill case this call counts the second crash and makes version 3 bad.
        guard.Begin();

        var bad = Assert.IsType<BadVersion>(guard.HeldBack(3, offered: 3));
        Assert.Equal(2, bad.Starts);
        // The clock has not moved since the crashes, so the stored time is exactly s_start.
        Assert.Equal(s_start, bad.When);
        Assert.Contains(crash == Outcome.EntryThrew ? "the entry threw InvalidOperationException: broken v3" : "ended before the game was ready", bad.Reason);
        // Only the version that crashed is held back; version 2 may still start although 3 is the
        // one offered.
        Assert.Null(guard.HeldBack(2, offered: 3));

        // One second short of the lifetime the version is still held back, with -1 passed because
        // no version is offered.
        _now = s_start + BadVersion.Lifetime - TimeSpan.FromSeconds(1);
        Assert.NotNull(guard.HeldBack(3, offered: -1));
        // An offer of 4 is higher than the bad 3, so the entry is dropped before its week is over,
        // and from the stored record too.
        Assert.Null(guard.HeldBack(3, offered: 4));
        Assert.Empty(VFSManager.Instance.LastGood.Record.Read().Bad);
    }

    [Theory]
    [InlineData(Outcome.MarkedReady, 0, 1)]
    [InlineData(Outcome.FramesRanAfterTheEntry, 0, 1)]
    [InlineData(Outcome.EntryThrew, 1, 2)]
    [InlineData(Outcome.EndedOnPurposeBeforeReady, 0, 1)]
    public void A_start_another_instance_still_runs_is_counted_only_once_its_process_is_gone(Outcome second, int whileItRuns, int afterItDied)
    {
        Start(2, callsReady: false);
        // The first instance's process keeps its lock; this process becomes the second instance.
        using var first = FileLock.TryTake(VFSDefine.VFSRootPath + "/" + BootRecord.LockName, shared: true)!;
        // The reset drops the lock the first guard took, but not the one the test holds itself, so
        // the first instance still looks alive.
        NextProcess();
        Mount(true, 2);
        using var log = new LogCapture();

        var guard = Start(2, callsReady: second == Outcome.MarkedReady);

        // Begin found a record in state Running, which would count as a kill if the lock did not
        // show that its process still lives.
        Assert.Equal(0, VFSManager.Instance.LastGood.Record.Read().CrashedStarts);
        Assert.Contains(log.Infos, l => l.Contains("another instance is starting Dll version 2 on this data folder; its start is not counted", StringComparison.Ordinal));
        End(guard, second);
        var record = VFSManager.Instance.LastGood.Record.Read();
        // Whatever the second instance does, the state stays that of the first one's start; a
        // throw in the second only raises the count.
        Assert.Equal(BootState.Running, record.State);
        Assert.Equal(whileItRuns, record.CrashedStarts);

        // The first instance is killed: the system drops its lock, and its start counts now.
        first.Dispose();
        // The second instance must go as well, or its own hold on the lock would make the next
        // Begin see a running instance.
        NextProcess();
        new BootGuard(new AppConfig(), () => _now).Begin();
        record = VFSManager.Instance.LastGood.Record.Read();
        // The first start adds one to what was counted before: 1 + 1 = 2 after a throw in the
        // second instance, 0 + 1 = 1 otherwise.
        Assert.Equal(afterItDied, record.CrashedStarts);
        Assert.Equal(BootState.Crashed, record.State);
    }

    [Fact]
    public void A_bad_record_expires_after_its_lifetime_without_a_manifest()
    {
        Mount(true, 3);
        End(Start(3, false), Outcome.EntryThrew);
        End(Start(3, false), Outcome.EntryThrew);
        var guard = new BootGuard(new AppConfig(), () => _now);
        guard.Begin();
        Assert.NotNull(guard.HeldBack(3, -1));

        // Exactly at the lifetime the version is free again, so it is held back only while its age
        // is below the lifetime.
        _now = s_start + BadVersion.Lifetime;
        Assert.Null(guard.HeldBack(3, -1));
    }

    [Fact]
    public async Task A_healthy_start_of_another_version_clears_the_count()
    {
        Mount(true, 3);
        End(Start(3, false), Outcome.EntryThrew);
        // Start passes version 2 to the guard itself, so the mounted pack can stay at 3. The count
        // goes from 1 to 0 here and back to 1 with the last throw, not to 2.
        End(Start(2, false), Outcome.MarkedReady);
        await VFSManager.Instance.LastGood.Copying;
        End(Start(3, false), Outcome.EntryThrew);

        var record = VFSManager.Instance.LastGood.Record.Read();
        Assert.Equal(1, record.CrashedStarts);
        Assert.Equal(3, record.Starting);
    }

    [Fact]
    public void With_HealthyAfterFrames_0_nothing_is_recorded()
    {
        Mount(true, 2);
        // Zero frames switches the guard off: even a throw from the entry leaves no file and holds
        // no version back.
        var guard = new BootGuard(new AppConfig { HealthyAfterFrames = 0 }, () => _now);
        guard.Begin();
        guard.EntryStarting(2, false);
        guard.EntryThrew(new InvalidOperationException("x"));

        Assert.False(File.Exists(VFSManager.Instance.LastGood.Record.Path));
        Assert.Null(guard.HeldBack(2, -1));
    }

    [Fact]
    public void A_boot_record_that_is_no_JSON_is_set_aside_and_the_record_starts_afresh()
    {
        var path = VFSDefine.VFSRootPath + "/" + BootRecord.FileName;
        // The damaged file has to be in place before Start, whose Begin is the first to read the
        // record.
        File.WriteAllText(path, "{ not json");
        using var log = new LogCapture();

        var guard = Start(2, false);

        // The unreadable text is moved to a file with the damaged suffix, so it can still be
        // examined after the new record has taken its place.
        Assert.Equal("{ not json", File.ReadAllText(path + BootRecordFile.DamagedSuffix));
        Assert.Equal(2, VFSManager.Instance.LastGood.Record.Read().Starting);
        Assert.Contains(log.Warnings, l => l.Contains("is not a boot record", StringComparison.Ordinal));
        Assert.Equal(BootState.Running, guard.State);
    }

    /// <summary>
    /// Brings a guard to the point where the entry is about to run, with the record in state
    /// Running. MarkReady works after either value of callsReady.
    /// </summary>
    private BootGuard Start(int version, bool callsReady)
    {
        var guard = new BootGuard(new AppConfig(), () => _now);
        guard.Begin();
        guard.EntryStarting(version, callsReady);
        return guard;
    }

    // A new process on the same folders: what the old one held open, its locks too, is let go.
    private void NextProcess()
    {
        // The same folders are set again after the reset, so the next guard finds the record the
        // last one wrote.
        TestProcess.Reset();
        VFSDefine.DataPaths = new DataPaths(_temp.PathOf("data"), _temp.PathOf("app"));
    }

    /// <summary>
    /// Plays the calls that follow EntryStarting, in the order the guard would receive them.
    /// </summary>
    private void End(BootGuard guard, Outcome outcome)
    {
        switch (outcome)
        {
            case Outcome.MarkedReady:
                guard.EntryReturned();
                guard.OnFrame();
                guard.MarkReady();
                break;
            case Outcome.FramesRanAfterTheEntry:
                guard.EntryReturned();
                // Stops one frame short to show that the start is still Running there; the single
                // OnFrame after the check tips it to healthy.
                for (var i = 0; i < new AppConfig().HealthyAfterFrames - 1; i++)
                {
                    guard.OnFrame();
                }
                Assert.Equal(BootState.Running, guard.State);
                guard.OnFrame();
                break;
            case Outcome.EntryThrew:
                guard.EntryThrew(new InvalidOperationException("broken v3"));
                // Neither this second report nor the clean end after it may raise the count or
                // replace the state Crashed.
                guard.EngineError("Driver.StartDownLoaderDLL", new InvalidOperationException("broken v3"));
                guard.EndCleanly();
                break;
            case Outcome.EngineErrorBeforeReady:
                guard.EntryReturned();
                guard.OnFrame();
                guard.EngineError("HelloGame.Update", new NullReferenceException());
                // Ending cleanly after an engine error must not turn Crashed into Clean.
                guard.EndCleanly();
                break;
            case Outcome.KilledBeforeReady:
                guard.EntryReturned();
                guard.OnFrame();
                // The guard gets no closing call, so the record stays at Running, which is how the
                // next start recognises a kill.
                NextProcess();
                break;
            case Outcome.EndedOnPurposeBeforeReady:
                guard.EntryReturned();
                guard.OnFrame();
                guard.EndCleanly();
                break;
            case Outcome.KilledAfterReady:
                guard.EntryReturned();
                guard.MarkReady();
                guard.EngineError("HelloGame.Update", new NullReferenceException());
                break;
        }
    }

    // The "Dll" pack at version 1 with a local patch to the version in memory mode; the pack at the version in file mode.
    private static void Mount(bool memoryMode, int version)
    {
        VFSManager.Instance.IsUseByte = memoryMode;
        var pack = VFSDefine.GetLocalPath(VFSPackerNames.Dll);
        // In memory mode the pack stays at 1 and the patch alone lifts the mounted version, so a
        // version above 1 shows that the patch was merged.
        File.WriteAllBytes(pack, RawPack.Full(memoryMode ? 1u : (uint)version, ("a", "one"), ("b", "two")));
        VFSManager.Instance.AddPacker(VFSPackerNames.Dll, pack);
        if (memoryMode)
        {
            var patch = VFSDefine.GetLocalPathchPath(VFSPackerNames.Dll);
            File.WriteAllBytes(patch, RawPack.Patch((uint)version, null, ("a", "ONE")));
            VFSManager.Instance.MergePacker(VFSPackerNames.Dll, patch);
        }
    }
}
