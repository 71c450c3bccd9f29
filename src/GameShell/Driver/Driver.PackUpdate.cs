using System.Collections;
using System.Globalization;
using GameShell.Platform.Logging;
using GameShell.Platform.Storage;

namespace GameShell;

public partial class Driver
{
    /// <summary>The lock file in the data folder's "vfs" folder that one instance holds while it updates the packs.</summary>
    public const string UpdateLockName = "update.lock";

    // Seconds before an update that failed at a fault of the disk, with its download kept, is tried once more.
    private const double UpdateAgainSeconds = 1;

    /// <summary>Why the last update of the "Dll" pack ended without completing, as the first loading view shows it; none when it completed.</summary>
    public string? UpdateProblem => _run?.UpdateProblem;

    // The "Dll" pack file being read while code loads: the one to blame when the bytes are bad.
    private string? _loadingFile;

    /// <summary>This shell's version, compared with a manifest's <c>MinShellVersion</c>.</summary>
    public static System.Version ShellVersion => typeof(Driver).Assembly.GetName().Version ?? new System.Version(0, 0);

    // Held from the pack check to the mount, by the process's runtime.
    internal static void ReleaseUpdateLock()
    {
        var runtime = ShellRuntime.Current;
        runtime.UpdateLock?.Dispose();
        runtime.UpdateLock = null;
    }

    /// <summary>
    /// Takes the data folder's update lock, so that instances sharing the folder update one at a
    /// time: the others wait, then find the packs current. A data folder that cannot be written
    /// runs the packs it has, and the update is passed over.
    /// </summary>
    private IEnumerator UpdateLockStep(StartupContext run)
    {
        var waiting = false;
        while (ShellRuntime.Current.UpdateLock == null)
        {
            try
            {
                ShellRuntime.Current.UpdateLock = FileLock.TryTake(VFSDefine.VFSRootPath + "/" + UpdateLockName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Driver] the data folder {VFSDefine.DataPaths.PersistentDataPath} cannot be written ({e.Message}): updates cannot be saved; starting the packs it has");
                VFSFallback.Mount(VFSPackerNames.Dll, "the data folder cannot be written", -1, Packs(run));
                ReleasePacks(run);
                run.SkipTo(StartupStep.PackMounted);
                yield break;
            }
            if (ShellRuntime.Current.UpdateLock == null)
            {
                if (!waiting)
                {
                    Log.Info($"[Driver] another instance is updating the packs in {VFSDefine.VFSRootPath}; waiting for it");
                    DriverLoadView.Instance.SetNotice(PlayerText.Get(t => t.UpdateWait));
                    run.Progress.Enter("waiting for another instance to finish updating the packs in " + VFSDefine.VFSRootPath);
                    waiting = true;
                }
                yield return null;
            }
        }
        if (ConfigManager.Ins.ResVersionConfig is { } manifest)
        {
            VFSStaleDownloads.Remove(manifest);
        }
        if (waiting)
        {
            Log.Info("[Driver] the other instance has finished its update");
            DriverLoadView.Instance.SetNotice(PlayerText.Get(t => t.Starting));
        }
        run.UpdateProblem = null;
    }

    /// <summary>Checks the device's copies of the "Dll" pack, under the update lock, for the update to plan from and mount.</summary>
    private IEnumerator PackHealthStep(StartupContext run)
    {
        // What the manifest's wait found of the device's copies is checked, not opened again.
        run.Packs = Prepare(run, () => Agent().CheckLocal(run.Packs));
        if (run.Packs == null)
        {
            ReleaseUpdateLock();
            run.SkipTo(StartupStep.PackMounted);
        }
        yield break;
    }

    /// <summary>
    /// Brings the "Dll" pack up to date from what the pack health step found and mounts it, then
    /// lets go of the update lock. An update that ends at a fault of the disk with its download
    /// kept is tried once more.
    /// </summary>
    private IEnumerator UpdateStep(StartupContext run)
    {
        var manifest = ConfigManager.Ins.ResVersionConfig;
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                var packs = attempt == 1 ? run.Packs : Prepare(run, () => Agent().CheckLocal());
                // The plan mounts the packers the check opened, and releases the rest.
                run.Packs = null;
                var job = packs == null ? null : Prepare(run, () => Agent(manifest).CreateDownLoadOrInit(packs));
                if (job == null)
                {
                    break;
                }
                var download = run.Recorder.Start("StartDownLoaderDLL");
                job.WillTryAgain = attempt == 1;
                job.Send();
                run.Progress.Enter(job);
                yield return WaitForPack(job);
                job.FinishDownLoad();
                // Named in the line of a start-up that ends without a pack.
                run.CdnProblem = job.Refused ?? run.CdnProblem;
                run.Recorder.End(download);
                if (job.Notice == null)
                {
                    break;
                }
                ShowUpdateProblem(run, job.Notice);
                if (!job.EndedWithKeptDownload || attempt > 1)
                {
                    break;
                }
                // A fault that passes (a file held a moment) gets one more try, with what was
                // downloaded; a full or broken disk fails again, and the game starts on what it has.
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Driver] trying the update of {0} once more in {1} s, with its download kept", VFSPackerNames.Dll, UpdateAgainSeconds));
                VFSManager.Instance.RemovePacker(VFSPackerNames.Dll, true);
                var until = Engine.Time.RealtimeSinceStartup + UpdateAgainSeconds;
                while (Engine.Time.RealtimeSinceStartup < until)
                {
                    yield return null;
                }
            }
        }
        finally
        {
            ReleasePacks(run);
            ReleaseUpdateLock();
        }
    }

    private static VFSAgent Agent(ResVersionConfig? manifest = null) => new(VFSPackerNames.Dll, manifest);

    // The device's copies of the "Dll" pack this run has opened, kept for the mount.
    private static VFSLocalPacks Packs(StartupContext run) => run.Packs ??= new VFSLocalPacks(VFSPackerNames.Dll);

    private static void ReleasePacks(StartupContext run)
    {
        run.Packs?.Dispose();
        run.Packs = null;
    }

    // What the agent gives, or none. A fault of the disk while it checks, copies or mounts the
    // device's packs ends the update there: the device runs what it has.
    private T? Prepare<T>(StartupContext run, Func<T?> work) where T : class
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Driver] the packs of {VFSPackerNames.Dll} cannot be prepared: {e.Message}; starting what the device has");
            VFSManager.Instance.RemovePacker(VFSPackerNames.Dll, true);
            VFSFallback.Mount(VFSPackerNames.Dll, "the packs cannot be prepared", -1, Packs(run));
            ReleasePacks(run);
            ShowUpdateProblem(run, UpdateNotice.For(e, 0, 0));
            return null;
        }
        catch
        {
            // Whatever else ends the start-up lets the other instances update.
            ReleaseUpdateLock();
            throw;
        }
    }

    // The reason stays on the first loading view while the game starts; with nothing to start, the
    // error panel gives it instead of a network reason.
    private static void ShowUpdateProblem(StartupContext run, string notice)
    {
        run.UpdateProblem = notice;
        DriverLoadView.Instance.SetNotice(notice);
    }

    /// <summary>
    /// Loads the hot-update code, for the entry step to call. Code that cannot be read from the pack
    /// (a list file or an assembly whose bytes are bad) marks the pack file damaged: it is set aside,
    /// the pack is brought up again from the CDN, and all of the code is loaded once more from it,
    /// into a fresh load context: nothing loaded from the damaged pack is used. A second failure ends
    /// the start-up. Once an entry has run in this process, its code stays in use, so the repaired
    /// pack runs at the next start.
    /// </summary>
    private IEnumerator CodeLoadStep(StartupContext run)
    {
        // One span for the stage, a repair included: it ends when the entry has run or the load gave up.
        var load = run.LoadSpan = run.Recorder.Start("LoadDLL");
        var damagedPack = TryLoadDll(run, out var damage);
        if (damagedPack == null)
        {
            yield break;
        }
        var reason = damage!.Message;
        run.DamagedPack = damagedPack;
        VFSManager.Instance.RemovePacker(VFSPackerNames.Dll, true);
        if (!VFSPackHealth.MarkDamaged(damagedPack, reason))
        {
            run.Recorder.End(load);
            GiveUp(run, damagedPack, damage, "it cannot be set aside to be fetched again");
        }
        Log.Warning($"[Driver] the code in {damagedPack} could not be loaded ({reason}); fetching the pack again");
        yield return Pipeline.Run(run, StartupStep.UpdateLock, StartupStep.Update);
        if (VFSManager.Instance.ReadVersion(VFSPackerNames.Dll) < 0)
        {
            run.Recorder.End(load);
            run.Progress.Enter("no \"" + VFSPackerNames.Dll + "\" pack to load after setting the damaged one aside");
            DriverLoadView.Instance.ShowErrorPanel(run.UpdateProblem ?? PlayerText.Get(t => t.NoPack));
            run.End();
            yield break;
        }
        if (run.Progress.ReachedGame)
        {
            run.Recorder.End(load);
            Log.Error($"[Driver] the code in {damagedPack} could not be loaded and the pack was fetched again, but code loaded earlier in this process has run; the repaired pack runs at the next start");
            run.Progress.Enter("the repaired \"" + VFSPackerNames.Dll + "\" pack runs at the next start: code loaded earlier in this process has run");
            DriverLoadView.Instance.ShowRestartPanel(PlayerText.Get(t => t.RepairedRestart));
            run.End();
            yield break;
        }
        Engine.Interpreter.StartOver();
        try
        {
            damagedPack = TryLoadDll(run, out damage);
        }
        catch
        {
            run.Recorder.End(load);
            throw;
        }
        if (damagedPack != null)
        {
            run.Recorder.End(load);
            GiveUp(run, damagedPack, damage!, "it is still damaged after it was fetched again");
        }
    }

    /// <summary>Calls the entry of the code the code load step loaded, inside the span "InitDll", and ends the span "LoadDLL".</summary>
    private IEnumerator EntryStep(StartupContext run)
    {
        if (run.EntryAssembly is { } assembly)
        {
            try
            {
                CallEntry(run.Recorder, assembly);
            }
            catch when (run.DamagedPack != null)
            {
                // The repaired load's span ends with it, whatever the entry does.
                run.Recorder.End(run.LoadSpan);
                throw;
            }
        }
        run.Recorder.End(run.LoadSpan);
        yield break;
    }

    // The code cannot be loaded and nothing more can be done here: the player sees the error panel,
    // whose retry starts the start-up again.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void GiveUp(StartupContext run, string pack, Exception damage, string why)
    {
        Log.Error($"[Driver] the code in {pack} cannot be loaded: {why}");
        run.Progress.Enter($"the code in {pack} cannot be loaded ({why})");
        DriverLoadView.Instance.ShowErrorPanel(PlayerText.Get(t => t.DamagedPack));
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(damage);
    }

    /// <returns>The pack file to blame when code could not be read from it; null when the code loaded.</returns>
    private string? TryLoadDll(StartupContext run, out Exception? damage)
    {
        damage = null;
        try
        {
            run.Progress.Enter("loading the hot-update code");
            _loadingFile = DriverDefine.PatchAotDllsName;
            LoadMetadataForAOTAssemblies(DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName));
            _loadingFile = DriverDefine.UpdateDllListsName;
            run.EntryAssembly = LoadAssemblies(DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName));
            _loadingFile = null;
            return null;
        }
        catch (Exception e) when (_loadingFile != null && e is InvalidDataException or IOException or BadImageFormatException)
        {
            var source = VFSManager.Instance.SourceOf(VFSPackerNames.Dll, _loadingFile);
            if (source == null)
            {
                throw;
            }
            damage = e;
            return source;
        }
    }

    // A game built for a newer shell stops here, before anything is downloaded for it.
    private static bool NeedsNewerShell(ResVersionConfig? manifest)
    {
        if (manifest?.MinShellVersion is not { Length: > 0 } text)
        {
            return false;
        }
        if (!System.Version.TryParse(text, out var needed))
        {
            Log.Warning($"[Driver] the manifest's MinShellVersion \"{text}\" is not a version; ignoring it");
            return false;
        }
        if (ShellVersion >= needed)
        {
            return false;
        }
        ShowNeedsNewerShell($"the game needs shell version {needed} or newer; this is {ShellVersion}");
        return true;
    }

    private static void ShowNeedsNewerShell(string reason)
    {
        Log.Error($"[Driver] {reason}: update the app. Nothing is downloaded for this version.");
        DriverLoadView.Instance.ShowUpdateAppPanel(PlayerText.Get(t => t.UpdateApp));
        ShellRuntime.Current.Reports.Panel(StartupOutcome.UpdateApp, reason);
    }
}
