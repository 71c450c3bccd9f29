namespace GameShell.Platform.Net;

/// <summary>
/// Writes the body to a file. A 206 answer that continues exactly where the file ends is appended
/// (a resumed download); any other successful answer is a whole body and starts the file over, so
/// a server that ignored the Range header, or sent a changed file in answer to If-Range, never
/// leaves a file stitched from two bodies.
/// </summary>
public sealed class FileResponseBody : ResponseBody
{
    private FileStream? _stream;

    public FileResponseBody(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
    }

    public string FilePath { get; }

    /// <summary>
    /// The most bytes the whole file may have, a resumed start included; a longer body fails the
    /// transfer with <see cref="ResponseTooLargeException"/> before the bytes past it are written.
    /// Set before the transfer is sent.
    /// </summary>
    public long MaxBytes { get; set; } = long.MaxValue;

    // Bytes the file holds in this transfer: the resumed start, then what was written.
    private long _length;

    /// <summary>Delete the file when the request is aborted; off keeps the partial file for a resume.</summary>
    public bool RemoveFileOnAbort { get; set; }

    protected internal override void Begin(int statusCode, long? contentLength, long? rangeStart)
    {
        var directory = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        long start = 0;
        if (statusCode == 206)
        {
            var held = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (rangeStart != held)
            {
                throw new InvalidDataException(
                    $"The server resumed at byte {rangeStart?.ToString() ?? "(none)"} but '{FilePath}' holds {held} bytes.");
            }
            start = held;
        }
        if (contentLength is { } n && start + n > MaxBytes)
        {
            throw new ResponseTooLargeException(MaxBytes, start + n);
        }
        _stream = Open(statusCode == 206 ? FileMode.Append : FileMode.Create);
        _length = start;
    }

    protected internal override void Write(ReadOnlySpan<byte> chunk)
    {
        if (_length + chunk.Length > MaxBytes)
        {
            throw new ResponseTooLargeException(MaxBytes, null);
        }
        _stream!.Write(chunk);
        _length += chunk.Length;
    }

    protected internal override bool WritesBehind => true;

    protected internal override void Complete() => Close();

    protected internal override void Fail(bool aborted)
    {
        Close();
        if (aborted && RemoveFileOnAbort)
        {
            File.Delete(FilePath);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Close();
        }
    }

    // Chunks arrive in large blocks, so the stream's own buffer would only add a copy.
    private FileStream Open(FileMode mode) => new(FilePath, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);

    private void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
