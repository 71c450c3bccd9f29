using System.Collections;
using System.Globalization;
using GameShell.Platform.Logging;

namespace GameShell;

public partial class Driver
{
    // This start's crash counting; made by the first run of the start-up.
    private BootGuard? _boot;

    // Whether the hot-update code loaded so far calls MarkGameReady itself.
    private bool _codeCallsReady;

    // The version that kept crashing, when the device had nothing else to run: the player's retry runs it anyway.
    private int _triesAgain = -1;

    /// <summary>
    /// Game code calls this once its first scene is up: the start counts as healthy, so its "Dll"
    /// version (and the packs the game keeps, <see cref="VFSAgent.KeepLastGood"/>) becomes the last
    /// good version the device falls back to when a later version keeps crashing. Code that never
    /// calls it is healthy once its entry returned and AppConfig's <c>HealthyAfterFrames</c> frames
    /// ran. Calls after the first, or before the entry, change nothing. Code that calls it needs a
    /// shell that has it: <c>gameshell publish</c> writes that into the manifest's <c>MinShellVersion</c>.
    /// </summary>
    public static void MarkGameReady() => inst?._boot?.MarkReady();

    /// <summary>The app ends on purpose (its window closed, a signal to stop, its frames ran out): a start not yet healthy counts as no crash.</summary>
    internal void EndCleanly() => _boot?.EndCleanly();

    // The previous start's end is counted first; then a version the manifest offers that kept
    // crashing is not downloaded: the start runs the last good copy instead.
    private IEnumerator BadVersionOfferedStep(StartupContext run)
    {
        if (_boot == null)
        {
            _boot = new BootGuard(run.Settings.AppConfig, () => DateTimeOffset.UtcNow);
            Engine.UnhandledException += _boot.EngineError;
            _boot.Begin();
        }
        var manifest = ConfigManager.Ins.ResVersionConfig;
        if (HeldBackOf(OfferedVersion(manifest), manifest) is { } bad)
        {
            FallBack(run, bad, StartupStep.PackMounted);
        }
        yield break;
    }

    // The device's own pack is at a version that kept crashing (no manifest, or one that offers it).
    private IEnumerator BadVersionMountedStep(StartupContext run)
    {
        var manifest = ConfigManager.Ins.ResVersionConfig;
        if (HeldBackOf(VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll), manifest) is { } bad)
        {
            FallBack(run, bad, StartupStep.PackMounted);
        }
        yield break;
    }

    private IEnumerator BootRecordStep(StartupContext run)
    {
        if (run.EntryAssembly != null)
        {
            _boot?.EntryStarting(VFSManager.Instance.ReadMountedVersion(VFSPackerNames.Dll), _codeCallsReady);
        }
        yield break;
    }

    // The entry returned: from here the frames count (an entry that threw ended the run before this).
    private IEnumerator HealthStep(StartupContext run)
    {
        _boot?.EntryReturned();
        var reports = ShellRuntime.Current.Reports;
        reports.EntryReturned();
        if (_boot is not { IsOn: true })
        {
            // Nothing counts the frames to a healthy start: the game is reached as its entry returns.
            reports.GameReached(byCall: false);
        }
        yield break;
    }

    // The hot-update assembly image about to be loaded: code that calls MarkGameReady is healthy only by that call.
    private void Inspect(byte[] image) => _codeCallsReady |= _boot is { IsOn: true } && BootGuard.CallsMarkGameReady(image);

    private BadVersion? HeldBackOf(int version, ResVersionConfig? manifest) =>
        version == _triesAgain ? null : _boot?.HeldBack(version, OfferedVersion(manifest));

    private static int OfferedVersion(ResVersionConfig? manifest) => manifest == null ? -1 : DllVersion(manifest);

    // Runs the last good copy, read only, in place of the version that kept crashing, and goes on at
    // the step named next; without one the error panel says why and the run ends.
    private void FallBack(StartupContext run, BadVersion bad, string next)
    {
        var lastGood = VFSManager.Instance.LastGood;
        var kept = lastGood.Record.Read().LastGood.GetValueOrDefault(VFSPackerNames.Dll);
        var why = string.Create(CultureInfo.InvariantCulture, $"{VFSPackerNames.Dll} version {bad.Version} crashed on {bad.Starts} starts in a row ({bad.Reason})");
        // The copies in their order: the local pack is at the bad version, and older packs than the last good one are not run.
        var version = kept == null ? -1 : VFSFallback.Mount(VFSPackerNames.Dll, why, kept.Version, except: bad.Version);
        if (version < 0)
        {
            var notice = UpdateNotice.NoLastGood(bad.Version, bad.Starts);
            Log.Error($"[Driver] {why}, and this device has no last good version to run instead: {notice}");
            run.Progress.Enter("no last good version to run instead of " + why);
            // Held back for good, a start that was only killed too early twice would lock the
            // player out; the panel's retry is the player's choice to run the version once more.
            _triesAgain = bad.Version;
            DriverLoadView.Instance.ShowErrorPanel(notice);
            run.End();
            return;
        }
        lastGood.Fallback = new FallbackStart(bad.Version, version, bad.Starts, bad.Reason);
        // The game's own pack updates see no manifest on this start, as when the CDN cannot be reached.
        ConfigManager.Ins.ResVersionConfig = null;
        Log.Warning(UpdateNotice.Fallback(bad.Version, bad.Starts, version));
        run.SkipTo(next);
    }
}
