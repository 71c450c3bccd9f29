using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// Brings one pack up for use: makes sure a local copy exists (from the app package), then either
/// mounts the local files or hands back the download job that brings them up to the manifest.
/// </summary>
public sealed class VFSAgent
{
    public VFSAgent(string name, ResVersionConfig? resVersionConfig)
    {
        Name = name;
        ResVersionConfig = resVersionConfig;
    }

    public VFSAgent(string name)
        : this(name, null)
    {
    }

    public string Name { get; }

    public ResVersionConfig? ResVersionConfig { get; }

    /// <summary>
    /// A planned download job when the manifest asks for another version of the pack (even when the
    /// planning found nothing to fetch); otherwise none, after mounting the local files. Before the
    /// plan, the local pack and patch are checked (<see cref="VFSPackHealth"/>): a damaged one is set
    /// aside and counts as absent, so the plan fetches what is needed. A manifest entry older than
    /// the newest version this device has mounted (<see cref="VFSNewestVersion"/>) is refused when
    /// the device has a loadable copy at that entry's version or newer (<see cref="VFSFallback"/>);
    /// without one, that entry is still the newest the device can have, and the update goes on to
    /// it. What is mounted here raises that record, which is never lowered.
    /// </summary>
    /// <exception cref="InvalidOperationException">An update is needed and the CDN URLs cannot be built.</exception>
    /// <exception cref="IOException">The packaged pack cannot be copied out, or a local file cannot be read or set aside.</exception>
    public VFSDownLoad? CreateDownLoadOrInit() => CreateDownLoadOrInit(CheckLocal());

    /// <summary>
    /// Checks the local pack and patch (<see cref="VFSPackHealth"/>), setting a damaged one aside,
    /// and copies the packaged pack out when there is no local one.
    /// </summary>
    /// <exception cref="IOException">The packaged pack cannot be copied out, or a local file cannot be read or set aside.</exception>
    public VFSLocalPacks CheckLocal() => CheckLocal(null);

    /// <param name="known">The copies as an earlier look found them; their packers are checked rather than opened again.</param>
    internal VFSLocalPacks CheckLocal(VFSLocalPacks? known)
    {
        var packs = known ?? new VFSLocalPacks(Name);
        try
        {
            var level = ConfigManager.Ins.AppConfig?.PackCheckLevel ?? VFSCheckLevel.Structure;
            var localPath = VFSDefine.GetLocalPath(Name);
            VFSPackHealth.Inspect(Name, localPath, level, "local", packs);
            VFSPackHealth.Inspect(Name, VFSDefine.GetLocalPathchPath(Name), level, "local", packs);
            var packaged = VFSDefine.GetStreamingAssetsPath(Name);
            if (!VFSManager.Exists(localPath) && !VFSPackHealth.IsSetAside(packaged, localPath))
            {
                packs.PackagedInPlace = !CopyPackaged(packaged, localPath, packs);
            }
            return packs;
        }
        catch when (known == null)
        {
            packs.Dispose();
            throw;
        }
    }

    /// <summary>
    /// As <see cref="CreateDownLoadOrInit()"/>, from the copies <see cref="CheckLocal()"/> found: their
    /// packers are mounted as they are, and the rest released (by the job, when there is one).
    /// </summary>
    /// <exception cref="InvalidOperationException">An update is needed and the CDN URLs cannot be built.</exception>
    /// <exception cref="IOException">A local file cannot be read.</exception>
    public VFSDownLoad? CreateDownLoadOrInit(VFSLocalPacks local)
    {
        VFSDownLoad? job = null;
        try
        {
            job = Plan(local);
            return job;
        }
        finally
        {
            // A job takes them over: the update reads the pack under a patch, or falls back, on them.
            if (job == null)
            {
                local.Dispose();
            }
        }
    }

    private VFSDownLoad? Plan(VFSLocalPacks local)
    {
        var packaged = VFSDefine.GetStreamingAssetsPath(Name);
        if (local.PackagedInPlace && VFSManager.Exists(packaged) && (ResVersionConfig?.GetPackConfig(Name)?.Version ?? -1) == (int)VFSPacker.ReadVersion(packaged))
        {
            // Read where it lies, it is what the manifest asks for: nothing to fetch.
            VFSManager.Instance.AddPacker(Name, packaged);
            RememberMounted(Name);
            return null;
        }
        if (ResVersionConfig != null && KeptForTheFloor(ResVersionConfig, local))
        {
            return null;
        }
        if (ResVersionConfig != null)
        {
            var job = new VFSDownLoad(Name, ResVersionConfig);
            if (job.isNeedUpdate)
            {
                job.InitDownLoad(ConfigManager.Ins.GetUrl(), ConfigManager.Ins.GetFallBackUrl());
                job.Packs = local;
                return job;
            }
            job.Dispose();
        }
        local.MountLocal();
        if (local.PackagedInPlace && VFSManager.Instance.ReadVersion(Name) < 0 && VFSManager.Exists(packaged))
        {
            VFSManager.Instance.AddPacker(Name, packaged);
        }
        RememberMounted(Name);
        return null;
    }

    // The copy is checked, not the package: the package is never changed, and a damaged copy is
    // set aside like any local pack. A copy that cannot be written leaves the package to be read
    // where it lies (false).
    private bool CopyPackaged(string packaged, string localPath, VFSLocalPacks packs)
    {
        try
        {
            PlatformHelper.Ins.Copy(packaged, localPath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[VFSAgent] the packaged pack {packaged} cannot be copied to {localPath}: {e.Message}; reading it where it lies");
            return false;
        }
        VFSPackHealth.Inspect(Name, localPath, VFSCheckLevel.Structure, "packaged", packs);
        return true;
    }

    /// <summary>Mounts the local pack when it exists, then the local patch file when it exists.</summary>
    /// <exception cref="VFSPackCorruptException">A local file is not a readable pack.</exception>
    /// <exception cref="IOException">A local file cannot be read.</exception>
    public void Init()
    {
        using var packs = new VFSLocalPacks(Name);
        packs.MountLocal();
    }

    /// <summary>
    /// Records the version <paramref name="name"/> is mounted at as the newest seen, when it is newer.
    /// The agent and its job do it for every pack they bring up, the game's own packs included.
    /// </summary>
    public static void RememberMounted(string name) => VFSNewestVersion.RememberMounted(name);

    // Equality alone would let an old manifest, validly signed but stale or replayed, roll the
    // device back; the newest version mounted here is the floor. Below it, a copy on the device at
    // the offered version or newer runs; only without one is the older entry taken.
    private bool KeptForTheFloor(ResVersionConfig manifest, VFSLocalPacks local)
    {
        var offered = manifest.GetPackConfig(Name)?.Version;
        var newest = VFSNewestVersion.Read(Name);
        if (offered == null || offered >= newest)
        {
            return false;
        }
        var refused = $"the manifest offers {Name} version {offered}, older than version {newest} this device has run";
        if (VFSFallback.Mount(Name, refused, offered.Value, local) >= 0)
        {
            Log.Warning($"[VFSAgent] {refused}; keeping the copy on this device");
            RememberMounted(Name);
            return true;
        }
        Log.Warning($"[VFSAgent] {refused}, and nothing loadable on this device is at version {offered} or newer; taking version {offered}, the newest it can have");
        return false;
    }
}
