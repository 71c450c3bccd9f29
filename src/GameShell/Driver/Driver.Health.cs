namespace GameShell;

public partial class Driver
{
    // This start's crash counting; made when the start-up first runs, once the configuration is read.
    private BootGuard? _boot;

    // Whether the hot-update code loaded so far calls MarkGameReady itself.
    private bool _codeCallsReady;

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

    /// <summary>This start's crash counting, made on first use; it counts the previous start's end first.</summary>
    private BootGuard Boot()
    {
        if (_boot == null)
        {
            _boot = new BootGuard(ConfigManager.Ins.AppConfig, () => DateTimeOffset.UtcNow);
            Engine.UnhandledException += _boot.EngineError;
            _boot.Begin();
        }
        return _boot;
    }

    // The hot-update assembly image about to be loaded: code that calls MarkGameReady is healthy only by that call.
    private void Inspect(byte[] image) => _codeCallsReady |= _boot is { IsOn: true } && BootGuard.CallsMarkGameReady(image);
}
