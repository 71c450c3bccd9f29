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
    /// planning found nothing to fetch); otherwise none, after mounting the local files.
    /// </summary>
    /// <exception cref="InvalidOperationException">An update is needed and the CDN URLs cannot be built.</exception>
    /// <exception cref="InvalidDataException">A local pack file is broken.</exception>
    /// <exception cref="IOException">The packaged pack cannot be copied out, or a local file cannot be read.</exception>
    public VFSDownLoad? CreateDownLoadOrInit()
    {
        var localPath = VFSDefine.GetLocalPath(Name);
        if (!VFSManager.Exists(localPath))
        {
            PlatformHelper.Ins.Copy(VFSDefine.GetStreamingAssetsPath(Name), localPath, true);
        }
        if (ResVersionConfig != null)
        {
            var job = new VFSDownLoad(Name, ResVersionConfig);
            if (job.isNeedUpdate)
            {
                job.InitDownLoad(ConfigManager.Ins.GetUrl(), ConfigManager.Ins.GetFallBackUrl());
                return job;
            }
            job.Dispose();
        }
        Init();
        return null;
    }

    /// <summary>Mounts the local pack when it exists, then the local patch file when it exists.</summary>
    /// <exception cref="InvalidDataException">A local file is not a readable pack.</exception>
    /// <exception cref="IOException">A local file cannot be read.</exception>
    public void Init() => MountLocal(Name);

    internal static void MountLocal(string name)
    {
        var localPath = VFSDefine.GetLocalPath(name);
        if (VFSManager.Exists(localPath))
        {
            VFSManager.Instance.AddPacker(name, localPath);
        }
        var patchPath = VFSDefine.GetLocalPathchPath(name);
        if (VFSManager.Exists(patchPath))
        {
            VFSManager.Instance.MergePacker(name, patchPath);
        }
    }
}
