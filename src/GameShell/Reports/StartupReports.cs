using System.Diagnostics;
using System.Globalization;
using GameShell.Platform;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The start-up reports of one process, when AppConfig's <c>StartupReportUrl</c> is set: a record
/// per run of the start-up (<see cref="StartupReport"/>), kept up to date on the main thread at each
/// step, download, retry and end, and handed as a copy to <see cref="StartupReportWorker"/>, which
/// completes it and writes it off the main thread, so a start that is killed leaves what it reached
/// and the start-up pays for no first use of JSON, random ids or date formats; <see cref="StartupReportSender"/> delivers them.
/// Once a record has its outcome it no longer changes: it may be delivered and removed from then on.
/// </summary>
internal sealed class StartupReports
{
    /// <summary>Retries of one kind kept apart; past these the list takes no new kind.</summary>
    public const int MaxRetryKinds = 50;

    public const int MaxDownloads = 50;

    public const int MaxSpans = 100;

    private static readonly TimeSpan s_exitWait = TimeSpan.FromSeconds(2);

    private StartupReportWorker? _worker;
    private StartupReportSender? _sender;
    private StartupReport? _record;
    private StartupReportDraft? _draft;
    private TimeRecorder? _recorder;
    private string _dataFolder = "";
    private string? _home;
    private int _attempts;
    private double? _entryReturnedMs;
    private Engine? _engine;

    /// <summary>The wall clock of the records' times and the sending's back-off.</summary>
    public Func<DateTimeOffset> UtcNow { get; set; } = static () => DateTimeOffset.UtcNow;

    /// <summary>Milliseconds since the process started, for the time to the game.</summary>
    public Func<double> SinceProcessStart { get; set; } = static () => (DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds;

    /// <summary>
    /// A run of the start-up begins: its record is made and written, when AppConfig names a
    /// report endpoint. A run before it in this process that had no outcome was started again.
    /// </summary>
    public void Begin(StartupContext run)
    {
        var config = run.Settings.AppConfig;
        if (config?.StartupReportUrl is not { Length: > 0 } url)
        {
            return;
        }
        // The scheme only: parsing the address would cost the start-up its first use; the post checks the rest.
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (_attempts++ == 0)
            {
                Log.Warning($"[StartupReports] StartupReportUrl \"{url}\" is not an http or https address; no start-up reports are kept");
            }
            return;
        }
        if (_worker == null)
        {
            _dataFolder = VFSDefine.DataPaths.PersistentDataPath;
            _home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            _worker = new StartupReportWorker(new StartupReportFolder(_dataFolder));
            _sender = new StartupReportSender(url, _worker, UtcNow);
            _engine = Engine.Current;
            _engine.UnhandledException += EngineError;
        }
        if (_record is { Outcome: StartupOutcome.Running } before)
        {
            before.Outcome = StartupOutcome.EndedBeforeGame;
            before.Reason ??= "the start-up was started again";
            Write();
        }
        var now = UtcNow();
        var memoryMode = VFSManager.Instance.IsUseByte;
        _attempts++;
        _recorder = run.Recorder;
        _record = new StartupReport
        {
            StartedAt = now,
            UpdatedAt = now,
            Attempt = _attempts,
            AppVersion = config.AppVersion,
            AppId = config.AppId,
            PlayMode = config.UpdateType.ToString(),
            PackMode = memoryMode ? nameof(VFSPackMode.Memory) : nameof(VFSPackMode.File),
        };
        // The "Dll" pack now: the steps about to run may put the packaged one in place. The game's packs change later and are read on the worker.
        if (StartupReportDraft.VersionOf(VFSDefine.GetLocalPath(VFSPackerNames.Dll), memoryMode ? VFSDefine.GetLocalPathchPath(VFSPackerNames.Dll) : null) is { } dll)
        {
            _record.PacksBefore[VFSPackerNames.Dll] = dll;
        }
        _draft = new StartupReportDraft(_dataFolder, VFSDefine.VFSRootPath, memoryMode);
        _entryReturnedMs = null;
        run.StepFinished = (step, ms) => StepFinished(run, step, ms);
        Write();
        _worker.Run(() => _worker.Folder.Trim());
    }

    /// <summary>A step of the run finished after <paramref name="ms"/> milliseconds.</summary>
    public void StepFinished(StartupContext run, string step, double ms)
    {
        if (Running() is not { } record)
        {
            return;
        }
        record.Steps.Add(new StartupReportTime { Name = step, Ms = Math.Round(ms, 3) });
        Reached(record, StageAfter(run, step));
        if (run.CdnProblem is { } problem && Relative(problem) is var text && !record.CdnProblems.Contains(text))
        {
            record.CdnProblems.Add(text);
        }
        Write();
    }

    /// <summary>A download failed and is tried again.</summary>
    public void Retried(string url, DownloadFailure failure)
    {
        if (Running() is not { } record)
        {
            return;
        }
        var what = DownloadName(url);
        var reason = Relative(failure.Text);
        if (record.Retries.Find(r => r.What == what && r.Reason == reason) is { } same)
        {
            same.Count++;
        }
        else if (record.Retries.Count < MaxRetryKinds)
        {
            record.Retries.Add(new StartupReportRetry { What = what, Reason = reason });
        }
        Write();
    }

    /// <summary>A pack update's downloads are done.</summary>
    public void PackDownloaded(VFSDownLoad job)
    {
        if (Running() is not { } record || job.Kind == null || record.Downloads.Count >= MaxDownloads)
        {
            return;
        }
        var last = job.downLoadFiles[^1];
        record.Downloads.Add(new StartupReportDownload
        {
            Pack = job.VFSName,
            Version = job.VersionConfig.GetPackConfig(job.VFSName)?.Version ?? 0,
            Kind = job.Kind,
            Bytes = job.DownLoadSize,
            Cdn = Root(last.webRequest?.Url ?? last.Url),
        });
        Write();
    }

    /// <summary>The entry of the hot-update code returned: a game that never says it is ready reached it then.</summary>
    public void EntryReturned()
    {
        if (Running() is { } record)
        {
            _entryReturnedMs = SinceProcessStart();
            Reached(record, StartupStage.Code);
            Write();
        }
    }

    /// <summary>
    /// The game is reached (<paramref name="byCall"/>: it said so; else it ran long enough after its
    /// entry returned, which is then its time): the record ends, and the post of the process goes.
    /// </summary>
    public void GameReached(bool byCall)
    {
        if (Running() is not { } record)
        {
            return;
        }
        record.TimeToGameMs = Math.Round(byCall || _entryReturnedMs == null ? SinceProcessStart() : _entryReturnedMs.Value, 1);
        Reached(record, StartupStage.Game);
        End(record, StartupOutcome.Game, null);
        _sender!.AfterGame();
    }

    /// <summary>The start-up stopped on a panel: the error panel (<see cref="StartupOutcome.Error"/>) or the one that asks for a newer app.</summary>
    public void Panel(string outcome, string reason)
    {
        if (Running() is not { } record)
        {
            return;
        }
        End(record, outcome, reason);
        _sender!.OnPanel();
    }

    /// <summary>The app ends on purpose: a run without an outcome ends so, and what is still to be written is written.</summary>
    public void Exit()
    {
        if (Running() is { } record)
        {
            End(record, StartupOutcome.Exit, null);
        }
        Close();
    }

    /// <summary>One frame: the sending's step.</summary>
    public void OnFrame() => _sender?.OnFrame();

    /// <summary>Waits (a little) for what is still to be written, ends a post on its way (its records stay for the next start), and lets go of the engine.</summary>
    public void Close()
    {
        _sender?.Close();
        if (_worker != null && !_worker.Stop(s_exitWait))
        {
            Log.Warning("[StartupReports] the reports were still being written when the app ended");
        }
        if (_engine != null)
        {
            _engine.UnhandledException -= EngineError;
            _engine = null;
        }
    }

    private StartupReport? Running() => _record is { Outcome: StartupOutcome.Running } record ? record : null;

    private void End(StartupReport record, string outcome, string? reason)
    {
        record.Outcome = outcome;
        record.Reason = reason == null ? null : Relative(reason);
        Write();
    }

    // The first error the engine reports before the outcome says where the start-up stopped.
    private void EngineError(string where, Exception error)
    {
        if (Running() is { Reason: null } record)
        {
            record.Reason = Relative(where + ": " + error.GetType().Name + ": " + error.Message);
            Write();
        }
    }

    private void Write()
    {
        var record = _record!;
        record.UpdatedAt = UtcNow();
        record.Spans.Clear();
        foreach (var span in _recorder!.mList)
        {
            if (span.endTime >= span.startTime && record.Spans.Count < MaxSpans)
            {
                record.Spans.Add(new StartupReportTime { Name = span.name ?? "", Ms = Math.Round((span.endTime - span.startTime).TotalMilliseconds, 3) });
            }
        }
        record.PacksAfter = VFSManager.Instance.MountedVersions();
        if (VFSManager.Instance.LastGood.Fallback is { } fallback)
        {
            record.Fallback = new StartupReportFallback { From = fallback.BadVersion, To = fallback.GoodVersion, Reason = fallback.Reason == null ? null : Relative(fallback.Reason) };
        }
        _worker!.Write(_draft!, record.Clone());
    }

    private static void Reached(StartupReport record, string? stage)
    {
        if (StartupStage.Rank(stage) > StartupStage.Rank(record.Stage))
        {
            record.Stage = stage!;
        }
    }

    // The stage a finished step shows the run has reached; none when it shows nothing new.
    private static string? StageAfter(StartupContext run, string step) => step switch
    {
        StartupStep.Manifest when ConfigManager.Ins.ResVersionConfig != null || Driver.inst?.PlayMode < Driver.EDriverPlayMode.HostPlayMode => StartupStage.Manifest,
        StartupStep.Update or StartupStep.PackMounted when VFSManager.Instance.ReadVersion(VFSPackerNames.Dll) >= 0 => StartupStage.Update,
        StartupStep.CodeLoad when run.EntryAssembly != null => StartupStage.Code,
        _ => null,
    };

    // "Dll_Patch_1_2" of ".../vfs/Dll_Patch_1_2_MD5": the download's name, without its digest and query.
    private static string DownloadName(string url)
    {
        var path = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url;
        var name = path[(path.LastIndexOf('/') + 1)..];
        var digest = name.LastIndexOf('_');
        return digest > 0 && name.Length - digest - 1 == 32 ? name[..digest] : name;
    }

    private static string? Root(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) + "/" : null;

    private string Relative(string text) => ReportText.Relative(text, _dataFolder, _home);
}
