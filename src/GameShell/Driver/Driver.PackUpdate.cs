using System.Collections;
using System.Globalization;
using GameShell.Platform.Logging;
using GameShell.Platform.Storage;

namespace GameShell;

public partial class Driver
{
    /// <summary>The lock file in the data folder's "vfs" folder that one instance holds while it updates the packs.</summary>
    public const string UpdateLockName = "update.lock";

    /// <summary>The notice while another instance on the same data folder is updating the packs.</summary>
    public const string UpdateWaitNotice = "另一个游戏窗口正在更新资源，请稍候…";

    /// <summary>The error panel's reason when the code in the "Dll" pack cannot be loaded, even after fetching it again.</summary>
    public const string DamagedPackReason = "游戏资源已损坏且无法修复，请检查网络连接后重试";

    /// <summary>The restart panel's reason when the repaired "Dll" pack can run only in a new process.</summary>
    public const string RepairedRestartReason = "游戏资源已修复，请重新启动游戏";

    /// <summary>The notice when the game needs a newer shell than this one.</summary>
    public const string UpdateAppNotice = "当前版本过旧，请更新应用后再进入游戏";

    // Seconds before an update that failed at a fault of the disk, with its download kept, is tried once more.
    private const double UpdateAgainSeconds = 1;

    // Why the last update ended without completing, in the player's words; none when it completed.
    private string? _updateProblem;

    /// <summary>Why the last update of the "Dll" pack ended without completing, as the first loading view shows it; none when it completed.</summary>
    public string? UpdateProblem => _updateProblem;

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
    /// Brings the "Dll" pack up to date and mounts it, holding the data folder's update lock so that
    /// instances sharing the folder update one at a time; the others wait, then find it current.
    /// A data folder that cannot be written runs the packs it has.
    /// </summary>
    private IEnumerator UpdateDllPack()
    {
        var manifest = ConfigManager.Ins.ResVersionConfig;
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
                VFSFallback.Mount(VFSPackerNames.Dll, "the data folder cannot be written");
                yield break;
            }
            if (ShellRuntime.Current.UpdateLock == null)
            {
                if (!waiting)
                {
                    Log.Info($"[Driver] another instance is updating the packs in {VFSDefine.VFSRootPath}; waiting for it");
                    DriverLoadView.Instance.SetNotice(UpdateWaitNotice);
                    _startupWork.Enter("waiting for another instance to finish updating the packs in " + VFSDefine.VFSRootPath);
                    waiting = true;
                }
                yield return null;
            }
        }
        if (manifest != null)
        {
            VFSStaleDownloads.Remove(manifest);
        }
        if (waiting)
        {
            Log.Info("[Driver] the other instance has finished its update");
            DriverLoadView.Instance.SetNotice("启动中");
        }
        _updateProblem = null;
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                var job = PlanUpdate(manifest);
                if (job == null)
                {
                    break;
                }
                var download = timeRecorder.Start("StartDownLoaderDLL");
                job.WillTryAgain = attempt == 1;
                job.Send();
                _startupWork.Enter(job);
                yield return WaitForPack(job);
                job.FinishDownLoad();
                // Named in the line of a start-up that ends without a pack.
                _cdnProblem = job.Refused ?? _cdnProblem;
                timeRecorder.End(download);
                if (job.Notice == null)
                {
                    break;
                }
                ShowUpdateProblem(job.Notice);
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
            ReleaseUpdateLock();
        }
    }

    // The agent's job, or none once it mounted the local files. A fault of the disk while it checks,
    // copies or mounts the device's packs ends the update there: the device runs what it has.
    private VFSDownLoad? PlanUpdate(ResVersionConfig? manifest)
    {
        try
        {
            return new VFSAgent(VFSPackerNames.Dll, manifest).CreateDownLoadOrInit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Driver] the packs of {VFSPackerNames.Dll} cannot be prepared: {e.Message}; starting what the device has");
            VFSManager.Instance.RemovePacker(VFSPackerNames.Dll, true);
            VFSFallback.Mount(VFSPackerNames.Dll, "the packs cannot be prepared");
            ShowUpdateProblem(UpdateNotice.For(e, 0, 0));
            return null;
        }
    }

    // The reason stays on the first loading view while the game starts; with nothing to start, the
    // error panel gives it instead of a network reason.
    private void ShowUpdateProblem(string notice)
    {
        _updateProblem = notice;
        DriverLoadView.Instance.SetNotice(notice);
    }

    /// <summary>
    /// Loads the hot-update code. Code that cannot be read from the pack (a list file or an assembly
    /// whose bytes are bad) marks the pack file damaged: it is set aside, the pack is brought up
    /// again from the CDN, and all of the code is loaded once more from it, into a fresh load context:
    /// nothing loaded from the damaged pack is used. A second failure ends the start-up. Once an
    /// entry has run in this process, its code stays in use, so the repaired pack runs at the next start.
    /// </summary>
    private IEnumerator LoadDllWithRepair()
    {
        // One span for the stage, a repair included: it ends when the code has loaded or given up.
        var load = timeRecorder.Start("LoadDLL");
        var damagedPack = TryLoadDll(out var damage);
        if (damagedPack == null)
        {
            timeRecorder.End(load);
            yield break;
        }
        var reason = damage!.Message;
        VFSManager.Instance.RemovePacker(VFSPackerNames.Dll, true);
        if (!VFSPackHealth.MarkDamaged(damagedPack, reason))
        {
            timeRecorder.End(load);
            GiveUp(damagedPack, damage, "it cannot be set aside to be fetched again");
        }
        Log.Warning($"[Driver] the code in {damagedPack} could not be loaded ({reason}); fetching the pack again");
        yield return UpdateDllPack();
        if (VFSManager.Instance.ReadVersion(VFSPackerNames.Dll) < 0)
        {
            timeRecorder.End(load);
            _startupWork.Enter("no \"" + VFSPackerNames.Dll + "\" pack to load after setting the damaged one aside");
            DriverLoadView.Instance.ShowErrorPanel(_updateProblem ?? NoPackReason);
            yield break;
        }
        if (_startupWork.ReachedGame)
        {
            timeRecorder.End(load);
            Log.Error($"[Driver] the code in {damagedPack} could not be loaded and the pack was fetched again, but code loaded earlier in this process has run; the repaired pack runs at the next start");
            _startupWork.Enter("the repaired \"" + VFSPackerNames.Dll + "\" pack runs at the next start: code loaded earlier in this process has run");
            DriverLoadView.Instance.ShowRestartPanel(RepairedRestartReason);
            yield break;
        }
        Engine.Interpreter.StartOver();
        try
        {
            damagedPack = TryLoadDll(out damage);
        }
        finally
        {
            timeRecorder.End(load);
        }
        if (damagedPack != null)
        {
            GiveUp(damagedPack, damage!, "it is still damaged after it was fetched again");
        }
    }

    // The code cannot be loaded and nothing more can be done here: the player sees the error panel,
    // whose retry starts the start-up again.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private void GiveUp(string pack, Exception damage, string why)
    {
        Log.Error($"[Driver] the code in {pack} cannot be loaded: {why}");
        _startupWork.Enter($"the code in {pack} cannot be loaded ({why})");
        DriverLoadView.Instance.ShowErrorPanel(DamagedPackReason);
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(damage);
    }

    /// <returns>The pack file to blame when code could not be read from it; null when the code loaded.</returns>
    private string? TryLoadDll(out Exception? damage)
    {
        damage = null;
        try
        {
            LoadDll();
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

    private void LoadDll()
    {
        _startupWork.Enter("loading the hot-update code");
        _loadingFile = DriverDefine.PatchAotDllsName;
        var images = DriverInit.GetDllFileList(DriverDefine.PatchAotDllsName);
        LoadMetadataForAOTAssemblies(images);
        _loadingFile = DriverDefine.UpdateDllListsName;
        var assemblies = DriverInit.GetDllFileList(DriverDefine.UpdateDllListsName);
        LoadCLRAssmblies(assemblies);
        _loadingFile = null;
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
        DriverLoadView.Instance.ShowUpdateAppPanel(UpdateAppNotice);
    }
}
