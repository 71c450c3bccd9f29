namespace GameShell;

/// <summary>
/// One record as the main thread hands it to the report worker, which completes it: the parts
/// whose first use costs the start-up time (its random id and file name, the install id, the
/// shell's version, the game's packs found by listing the data folder) are made there, once per
/// record, and every copy of the record the main thread hands over gets the same ones.
/// </summary>
internal sealed class StartupReportDraft(string dataFolder, string vfsRoot, bool memoryMode)
{
    private string? _id;
    private string? _installId;
    private string? _fileName;
    private string? _shellVersion;
    private Dictionary<string, int>? _gamePacks;

    /// <summary>Completes <paramref name="copy"/> (a copy the main thread no longer touches) and gives its file name and bytes.</summary>
    public (string FileName, byte[] Json) Complete(StartupReport copy)
    {
        copy.Id = _id ??= StartupReport.NewId();
        copy.InstallId = _installId ??= InstallId.Read(dataFolder);
        _fileName ??= StartupReportFolder.FileNameOf(copy);
        copy.ShellVersion = _shellVersion ??= Driver.ShellVersion.ToString(3);
        foreach (var (name, version) in _gamePacks ??= GamePacks())
        {
            copy.PacksBefore.TryAdd(name, version);
        }
        return (_fileName, copy.ToJson());
    }

    // The packs mounted in earlier starts, which have a newest version beside them, at the version
    // their files are read at. They change only once the game's code runs, long after this is read.
    private Dictionary<string, int> GamePacks()
    {
        var packs = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!Directory.Exists(vfsRoot))
        {
            return packs;
        }
        foreach (var path in Directory.EnumerateFiles(vfsRoot, "*" + VFSNewestVersion.Suffix))
        {
            var name = Path.GetFileName(path)[..^VFSNewestVersion.Suffix.Length];
            if (VersionOf(Path.Combine(vfsRoot, name), memoryMode ? Path.Combine(vfsRoot, name + "_patch") : null) is { } version)
            {
                packs[name] = version;
            }
        }
        return packs;
    }

    /// <summary>The version a pack's files are read at: its patch's (memory mode) when there is one, else its own; none without a readable pack.</summary>
    public static int? VersionOf(string pack, string? patch)
    {
        try
        {
            if (!File.Exists(pack))
            {
                return null;
            }
            var version = (int)VFSPacker.ReadVersion(pack);
            return patch != null && File.Exists(patch) ? Math.Max(version, (int)VFSPacker.ReadVersion(patch)) : version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or VFSPackCorruptException)
        {
            // A pack that cannot be read counts as none; the pack check says why.
            return null;
        }
    }
}
