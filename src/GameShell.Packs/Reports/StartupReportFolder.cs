using System.Globalization;
using System.Text.Json;

namespace GameShell;

/// <summary>
/// The "reports" folder of a data folder: one file per start, named by its start time and id so
/// that the names sort oldest first. A record is written beside its file and renamed over it, so
/// the file holds the old record or the new one, never part of one.
/// </summary>
public sealed class StartupReportFolder
{
    public const string FolderName = "reports";

    /// <summary>The records kept at most; a new one pushes the oldest out.</summary>
    public const int MaxKept = 100;

    public const string Suffix = ".json";

    private const string AsideSuffix = ".temp";

    /// <param name="dataFolder">The writable data folder the "reports" folder is in.</param>
    public StartupReportFolder(string dataFolder)
    {
        Path = System.IO.Path.Combine(dataFolder, FolderName);
    }

    /// <summary>The "reports" folder itself.</summary>
    public string Path { get; }

    /// <summary>The name of <paramref name="report"/>'s file.</summary>
    public static string FileNameOf(StartupReport report) =>
        report.StartedAt.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfffffff'Z'", CultureInfo.InvariantCulture) + "-" + report.Id + Suffix;

    /// <summary>The paths of the records, oldest first; none when there is no folder.</summary>
    public List<string> Files()
    {
        if (!Directory.Exists(Path))
        {
            return [];
        }
        var files = Directory.GetFiles(Path, "*" + Suffix);
        Array.Sort(files, StringComparer.Ordinal);
        return [.. files];
    }

    /// <summary>Writes <paramref name="report"/> over its earlier record, beside the file and renamed.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public void Write(StartupReport report) => Write(FileNameOf(report), report.ToJson());

    /// <summary>Writes the bytes <paramref name="json"/> of a record as the file <paramref name="fileName"/> of this folder, beside it and renamed.</summary>
    /// <exception cref="IOException">The folder or the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public void Write(string fileName, ReadOnlySpan<byte> json)
    {
        Directory.CreateDirectory(Path);
        var target = System.IO.Path.Combine(Path, fileName);
        var aside = target + AsideSuffix;
        var layer = VFSFileLayer.Current;
        try
        {
            using (var file = layer.Create(aside))
            {
                layer.Write(file, json, 0);
            }
            layer.Replace(aside, target);
        }
        catch
        {
            VFSFileLayer.DeleteAside(aside);
            throw;
        }
    }

    /// <summary>Removes the oldest records until at most <paramref name="kept"/> are left.</summary>
    /// <returns>The paths removed.</returns>
    /// <exception cref="IOException">A record cannot be removed.</exception>
    /// <exception cref="UnauthorizedAccessException">A record may not be removed.</exception>
    public List<string> Trim(int kept = MaxKept)
    {
        var files = Files();
        var removed = files.GetRange(0, Math.Max(0, files.Count - kept));
        foreach (var file in removed)
        {
            File.Delete(file);
        }
        return removed;
    }

    /// <summary>
    /// The records, oldest first. A file that is not a record is passed over and named to
    /// <paramref name="refused"/> with the reason (its path relative to this folder); it stays where it is.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be listed.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be listed.</exception>
    public List<StartupReport> Read(Action<string, string>? refused = null)
    {
        var reports = new List<StartupReport>();
        foreach (var file in Files())
        {
            try
            {
                reports.Add(StartupReport.FromJson(File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                refused?.Invoke(System.IO.Path.GetFileName(file), e.Message);
            }
        }
        return reports;
    }

    /// <summary>Removes the record of the start <paramref name="id"/>; false when there is none.</summary>
    /// <exception cref="IOException">The record cannot be removed.</exception>
    /// <exception cref="UnauthorizedAccessException">The record may not be removed.</exception>
    public bool Remove(string id)
    {
        // The ids come from the endpoint's answer: only an id of the shell's own form names a file.
        if (!StartupReport.IsId(id) || !Directory.Exists(Path))
        {
            return false;
        }
        var removed = false;
        foreach (var file in Directory.GetFiles(Path, "*-" + id + Suffix))
        {
            File.Delete(file);
            removed = true;
        }
        return removed;
    }
}
