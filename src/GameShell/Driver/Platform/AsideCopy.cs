using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The shared steps of copying a packaged file out: the start line, a missing source copies
/// nothing, and the copy lands in a file beside the target that replaces it only once complete,
/// so a failed copy never leaves a half-written or missing target where a good one was.
/// </summary>
internal static class AsideCopy
{
    /// <param name="exists">Whether the packaged source is there.</param>
    /// <param name="write">Writes the source to the given path; returns false when it did not complete.</param>
    public static void Run(string sFilePath, string dFilePath, bool overwrite, Func<string, bool> exists, Func<string, bool> write)
    {
        var targetExists = File.Exists(dFilePath);
        Log.Info($"[debug]Copy start sFilePath = {sFilePath} dFilePath = {dFilePath}, {targetExists}");
        if (!exists(sFilePath) || (targetExists && !overwrite))
        {
            return;
        }
        var directory = Path.GetDirectoryName(Path.GetFullPath(dFilePath));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        var aside = dFilePath + ".copying";
        try
        {
            if (write(aside) && File.Exists(aside))
            {
                File.Move(aside, dFilePath, overwrite: true);
            }
        }
        finally
        {
            File.Delete(aside);
        }
    }
}
