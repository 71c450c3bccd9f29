using GameShell.Platform;

namespace GameShell;

/// <summary>Where packs live: the "vfs" folders of the writable and the packaged data directories.</summary>
public static class VFSDefine
{
    public const string VFSFolderName = ResVersionNames.VFSFolderName;

    /// <summary>Pack files have no extension.</summary>
    public const string FileExtension = "";

    /// <summary>
    /// The data directories the paths come from; by default those of the running engine. Setting
    /// them (tests, tools) makes <see cref="VFSRootPath"/> be worked out again on next use. Kept by
    /// the current <see cref="ShellRuntime"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read with none set and no engine running.</exception>
    public static DataPaths DataPaths
    {
        get => ShellRuntime.Current.DataPaths ?? Engine.Current.Paths;
        set => ShellRuntime.Current.DataPaths = value;
    }

    /// <summary>The writable data directory's "vfs" folder with "/" separators; created on first use.</summary>
    public static string VFSRootPath
    {
        get
        {
            var runtime = ShellRuntime.Current;
            if (runtime.VfsRootPath == null)
            {
                var root = Join(DataPaths.PersistentDataPath, VFSFolderName).Replace('\\', '/');
                Directory.CreateDirectory(root);
                runtime.VfsRootPath = root;
            }
            return runtime.VfsRootPath;
        }
    }

    /// <summary>The local pack file, such as {writable}/vfs/Dll.</summary>
    /// <exception cref="InvalidDataException"><paramref name="name"/> is not a plain file name.</exception>
    public static string GetLocalPath(string name) => Join(VFSRootPath, CheckFileName(name) + FileExtension);

    /// <summary>The local patch file of memory mode, such as {writable}/vfs/Dll_patch.</summary>
    /// <exception cref="InvalidDataException"><paramref name="name"/> is not a plain file name.</exception>
    public static string GetLocalPathchPath(string name) => Join(VFSRootPath, CheckFileName(name) + "_patch" + FileExtension);

    /// <summary>The pack shipped inside the app package.</summary>
    /// <exception cref="InvalidDataException"><paramref name="name"/> is not a plain file name.</exception>
    public static string GetStreamingAssetsPath(string name) =>
        Join(Join(DataPaths.StreamingAssetsPath, VFSFolderName), CheckFileName(name) + FileExtension);

    /// <inheritdoc cref="ResVersionNames.CheckFileName(string)"/>
    public static string CheckFileName(string name) => ResVersionNames.CheckFileName(name);

    private static string Join(string directory, string name) => directory.TrimEnd('/', '\\') + "/" + name;
}
