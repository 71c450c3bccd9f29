using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Counts the starts of the game code that crash, so that a "Dll" version whose code keeps
/// crashing does not lock the player out. A start is healthy when the game calls
/// <see cref="Driver.MarkGameReady"/> or, for code that never calls it, once its entry returned and
/// AppConfig's <c>HealthyAfterFrames</c> frames ran. A crash is an exception from the entry, an
/// engine error before healthy, or a process that ended before healthy without ending on purpose
/// (counted at the next start). After <c>BadStartsBeforeFallback</c> crashed starts in a row the
/// version is recorded as bad, and the start-up runs the last good copy instead (<see cref="VFSLastGood"/>).
/// </summary>
internal sealed class BootGuard
{
    private const string ReadyMethodName = nameof(Driver.MarkGameReady);

    private readonly int _healthyAfterFrames;
    private readonly int _badStarts;
    private readonly Func<DateTimeOffset> _utcNow;
    private BootState? _state;
    private bool _entryReturned;
    private bool _waitsForCall;
    private int _framesAfterEntry;

    public BootGuard(AppConfig? config, Func<DateTimeOffset> utcNow)
    {
        _healthyAfterFrames = config?.HealthyAfterFrames ?? new AppConfig().HealthyAfterFrames;
        _badStarts = Math.Max(1, config?.BadStartsBeforeFallback ?? new AppConfig().BadStartsBeforeFallback);
        _utcNow = utcNow;
    }

    /// <summary>False when AppConfig's <c>HealthyAfterFrames</c> is 0: nothing is counted, kept or fallen back to.</summary>
    public bool IsOn => _healthyAfterFrames > 0;

    /// <summary>How this start stands: none before the entry was called.</summary>
    public BootState? State => _state;

    private static VFSLastGood LastGood => VFSManager.Instance.LastGood;

    /// <summary>
    /// Before anything of this start: a previous start that was still running when its process
    /// ended crashed, and a version whose starts crashed often enough is recorded as bad. A start
    /// that another instance on this data folder still runs is no crash, and is left to that instance.
    /// </summary>
    public void Begin()
    {
        if (!IsOn)
        {
            return;
        }
        var record = LastGood.Record.Read();
        var unaccounted = record.State == BootState.Running;
        var turnsBad = record.Starting >= 0 && record.CrashedStarts + (unaccounted ? 1 : 0) >= _badStarts && record.BadRecordOf(record.Starting) == null;
        if (!unaccounted && !turnsBad)
        {
            return;
        }
        if (!RunningStarts.WhileAlone(Account))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"[BootGuard] another instance is starting {VFSPackerNames.Dll} version {record.Starting} on this data folder; its start is not counted"));
        }

        void Account() => LastGood.Record.Change(r =>
        {
            if (unaccounted)
            {
                Crashed(r, "the process ended before the game was ready, without ending on purpose");
                r.State = BootState.Crashed;
            }
            if (turnsBad)
            {
                r.Bad.Add(new BadVersion { Version = r.Starting, When = _utcNow(), Reason = r.LastCrash, Starts = r.CrashedStarts });
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"[BootGuard] {VFSPackerNames.Dll} version {r.Starting} crashed on {r.CrashedStarts} starts in a row (the last: {r.LastCrash}); it is not run again until a higher version is offered or {BadVersion.Lifetime.TotalDays} days have passed"));
            }
        });
    }

    /// <summary>
    /// The bad-version record that keeps <paramref name="version"/> from running, or none. Records
    /// that expired, by age or because the manifest offers <paramref name="offered"/> above them (−1:
    /// no manifest), are dropped first.
    /// </summary>
    public BadVersion? HeldBack(int version, int offered)
    {
        if (!IsOn || version < 0)
        {
            return null;
        }
        var now = _utcNow();
        var record = LastGood.Record.Read();
        // A loop, not a query: the query's code for a list of numbers is compiled as the start-up runs.
        var expired = new List<int>();
        foreach (var bad in record.Bad)
        {
            if (bad.HasExpired(now, offered))
            {
                expired.Add(bad.Version);
            }
        }
        if (expired.Count > 0)
        {
            LastGood.Record.Change(r => r.Bad.RemoveAll(b => expired.Contains(b.Version)));
            Log.Info($"[BootGuard] {VFSPackerNames.Dll} version(s) {string.Join(", ", expired)} may run again: the record expired"
                + (offered >= 0 ? string.Create(CultureInfo.InvariantCulture, $" or the manifest offers version {offered}") : ""));
        }
        return expired.Contains(version) ? null : record.BadRecordOf(version);
    }

    /// <summary>The entry of <paramref name="version"/> is about to be called; <paramref name="callsReady"/>: the code calls <see cref="Driver.MarkGameReady"/>, so only that call makes it healthy.</summary>
    public void EntryStarting(int version, bool callsReady)
    {
        if (!IsOn)
        {
            return;
        }
        _state = BootState.Running;
        _waitsForCall = callsReady;
        _entryReturned = false;
        _framesAfterEntry = 0;
        RunningStarts.Join();
        LastGood.Record.Change(r =>
        {
            if (r.Starting != version)
            {
                r.CrashedStarts = 0;
                r.LastCrash = null;
            }
            r.Starting = version;
            r.State = BootState.Running;
        });
    }

    public void EntryReturned() => _entryReturned = true;

    public void EntryThrew(Exception error) => CrashNow("the entry threw " + error.GetType().Name + ": " + error.Message);

    /// <summary>An error the engine reported; it counts only before the game is ready.</summary>
    public void EngineError(string where, Exception error) => CrashNow(where + ": " + error.GetType().Name + ": " + error.Message);

    /// <summary>One frame of the driver; the frames after the entry returned make a game that never calls <see cref="Driver.MarkGameReady"/> healthy.</summary>
    public void OnFrame()
    {
        if (_state == BootState.Running && _entryReturned && !_waitsForCall && ++_framesAfterEntry >= _healthyAfterFrames)
        {
            Healthy();
            ShellRuntime.Current.Reports.GameReached(byCall: false);
        }
    }

    /// <summary>The game says its first scene is up.</summary>
    public void MarkReady()
    {
        if (_state == BootState.Running)
        {
            Healthy();
            ShellRuntime.Current.Reports.GameReached(byCall: true);
        }
    }

    /// <summary>The app ends on purpose (window closed, SIGTERM, its frames ran out): a start not yet healthy counts as nothing.</summary>
    public void EndCleanly()
    {
        if (_state != BootState.Running)
        {
            return;
        }
        _state = BootState.Clean;
        Settle(BootState.Clean, null);
    }

    /// <summary>Whether the code in <paramref name="image"/> (an assembly) calls <see cref="Driver.MarkGameReady"/>.</summary>
    public static bool CallsMarkGameReady(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.MemberReferences)
            {
                var member = metadata.GetMemberReference(handle);
                if (member.Parent.Kind == HandleKind.TypeReference && metadata.StringComparer.Equals(member.Name, ReadyMethodName))
                {
                    var type = metadata.GetTypeReference((TypeReferenceHandle)member.Parent);
                    if (metadata.StringComparer.Equals(type.Name, nameof(Driver)) && metadata.StringComparer.Equals(type.Namespace, typeof(Driver).Namespace!))
                    {
                        return true;
                    }
                }
            }
            return false;
        }
        catch (BadImageFormatException)
        {
            // Not an assembly: loading it fails on its own.
            return false;
        }
    }

    private void CrashNow(string reason)
    {
        if (_state != BootState.Running)
        {
            return;
        }
        _state = BootState.Crashed;
        Log.Error($"[BootGuard] the start of {VFSPackerNames.Dll} version {LastGood.Record.Read().Starting} crashed before the game was ready: {reason}");
        Settle(BootState.Crashed, r => Crashed(r, reason));
    }

    private static void Crashed(BootRecord record, string reason)
    {
        record.CrashedStarts++;
        record.LastCrash = reason;
    }

    // This start is no longer running: the record takes its outcome, but stays "running" while
    // another instance's start runs, so that a crash of that one is still counted.
    private static void Settle(BootState outcome, Action<BootRecord>? change)
    {
        RunningStarts.Leave();
        var alone = RunningStarts.WhileAlone(() => LastGood.Record.Change(r =>
        {
            change?.Invoke(r);
            r.State = outcome;
        }));
        if (!alone && change != null)
        {
            LastGood.Record.Change(change);
        }
    }

    private void Healthy()
    {
        _state = BootState.Healthy;
        Settle(BootState.Healthy, r =>
        {
            r.CrashedStarts = 0;
            r.LastCrash = null;
        });
        if (!LastGood.IsFallbackStart)
        {
            LastGood.KeepMounted();
        }
    }
}
