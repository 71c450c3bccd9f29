using GameShell.Platform;

namespace GameShell;

/// <summary>Where packs live: the "vfs" folders of the writable and the packaged data directories.</summary>
public static class VFSDefine
{
    public const string VFSFolderName = ResVersionNames.VFSFolderName;

    /// <summary>Pack files have no extension.</summary>
    public const string FileExtension = "";

    private static DataPaths? s_paths;
    private static string? s_rootPath;

    /// <summary>
    /// The data directories the paths come from; by default those of the running engine. Setting
    /// them (tests, tools) makes <see cref="VFSRootPath"/> be worked out again on next use.
    /// </summary>
    /// <exception cref="InvalidOperationException">Read with none set and no engine running.</exception>
    public static DataPaths DataPaths
    {
        get => s_paths ?? Engine.Current.Paths;
        set
        {
            s_paths = value;
            s_rootPath = null;
        }
    }

    /// <summary>The writable data directory's "vfs" folder with "/" separators; created on first use.</summary>
    public static string VFSRootPath
    {
        get
        {
            if (s_rootPath == null)
            {
                var root = Join(DataPaths.PersistentDataPath, VFSFolderName).Replace('\\', '/');
                Directory.CreateDirectory(root);
                s_rootPath = root;
            }
            return s_rootPath;
        }
    }

    /// <summary>Back to the running engine's data directories.</summary>
    internal static void Reset()
    {
        s_paths = null;
        s_rootPath = null;
    }

    internal static bool HasDataPathsSet => s_paths != null;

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
