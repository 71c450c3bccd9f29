using System.Buffers;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The shared steps of copying a packaged file out: the start line, a missing source copies
/// nothing, and the copy lands in a file beside the target that replaces it only once complete
/// and flushed to disk (through <see cref="VFSFileLayer.Current"/>), so a failed copy, a crash or a
/// power cut never leaves a half-written or missing target where a good one was.
/// </summary>
internal static class AsideCopy
{
    private const int CopyBufferSize = 1 << 20;

    /// <summary>Copies the file at <paramref name="source"/> to a new file at <paramref name="target"/>, written through <see cref="VFSFileLayer.Current"/>.</summary>
    /// <exception cref="IOException">A file cannot be read or written.</exception>
    public static void CopyFile(string source, string target)
    {
        var layer = VFSFileLayer.Current;
        var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            using var input = File.OpenHandle(source, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var output = layer.Create(target);
            long offset = 0;
            int read;
            while ((read = RandomAccess.Read(input, buffer, offset)) > 0)
            {
                layer.Write(output, buffer.AsSpan(0, read), offset);
                offset += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <param name="exists">Whether the packaged source is there.</param>
    /// <param name="write">Writes the source to the given path; returns false when it did not complete.</param>
    /// <exception cref="IOException">The copy cannot be written, flushed or renamed in; the target is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The target's folder may not be written.</exception>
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
        var layer = VFSFileLayer.Current;
        try
        {
            if (write(aside) && File.Exists(aside))
            {
                using (var file = layer.OpenWrite(aside))
                {
                    layer.Flush(file, aside);
                }
                layer.Rename(aside, dFilePath);
            }
        }
        finally
        {
            if (File.Exists(aside))
            {
                VFSFileLayer.DeleteAside(aside);
            }
        }
    }
}
