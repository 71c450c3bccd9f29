using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// The MD5 of an update's files taken together in order, worked out on a thread of its own while
/// the files arrive: each file is read behind its download as it grows, so the digest is ready
/// about when the last byte is. A file that starts over starts the digest over.
/// </summary>
internal sealed class StreamingDigest : IDisposable
{
    private const int ChunkSize = 1 << 20;

    // A change is signalled, but a missed signal must not stall the digest for long.
    private static readonly TimeSpan s_recheck = TimeSpan.FromMilliseconds(100);

    private readonly IReadOnlyList<ReceivedFile> _parts;
    private readonly bool _startWriteBack;
    private readonly bool _keep;
    private readonly SemaphoreSlim _changed = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<string> _work;

    // The single file's bytes as read for the digest, when they are kept: the digest thread's own
    // until the digest is done.
    private byte[]? _kept;

    /// <param name="startWriteBack">
    /// Start the disk writes of what was read, for files that will be flushed to disk before they
    /// are renamed: the flush then has little left to wait for.
    /// </param>
    /// <param name="keepBytes">
    /// Keep the bytes read of a single file, so they need not be read again to be held in memory
    /// (see <see cref="Bytes"/>).
    /// </param>
    public StreamingDigest(IReadOnlyList<ReceivedFile> parts, bool startWriteBack, bool keepBytes = false)
    {
        _parts = parts;
        _startWriteBack = startWriteBack;
        _keep = keepBytes && parts.Count == 1;
        foreach (var part in parts)
        {
            part.Changed = Wake;
        }
        var token = _cancel.Token;
        _work = Task.Factory.StartNew(() => Run(token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>True once the digest is known, or it stopped.</summary>
    public bool IsDone => _work.IsCompleted;

    /// <summary>
    /// The digest as 32 lower-case hex digits, waiting for what is left to read; none when a file
    /// did not arrive whole (its download was dropped) or could not be read.
    /// </summary>
    public string? Result()
    {
        if (_parts.Any(p => !p.Now.Complete))
        {
            _cancel.Cancel();
            return null;
        }
        try
        {
            return _work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>
    /// After a digest from <see cref="Result"/>: the single file's bytes it was taken of, when asked
    /// to keep them and its answer gave the file's length; none otherwise.
    /// </summary>
    public byte[]? Bytes => _work.IsCompletedSuccessfully ? _kept : null;

    public void Dispose()
    {
        foreach (var part in _parts)
        {
            part.Changed = null;
        }
        _cancel.Cancel();
    }

    private void Wake()
    {
        if (_changed.CurrentCount == 0)
        {
            _changed.Release();
        }
    }

    private string Run(CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                if (_parts.All(part => HashWhole(part, md5, buffer, token)))
                {
                    return Convert.ToHexStringLower(md5.GetHashAndReset());
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Appends the whole file once it is complete; false when it started over meanwhile.</summary>
    private bool HashWhole(ReceivedFile part, IncrementalHash md5, byte[] buffer, CancellationToken token)
    {
        SafeFileHandle? file = null;
        FileWriteBack? writeBack = null;
        try
        {
            var generation = part.Now.Generation;
            long hashed = 0;
            while (true)
            {
                token.ThrowIfCancellationRequested();
                var (path, now, available, complete, length) = part.Now;
                if (now != generation)
                {
                    return false;
                }
                if (hashed == available && complete)
                {
                    if (_kept?.Length != hashed)
                    {
                        _kept = null;
                    }
                    return true;
                }
                if (hashed < available && (file ??= TryOpen(path)) != null)
                {
                    writeBack ??= _startWriteBack ? new FileWriteBack(file!, 0) : null;
                    var room = Room(file!, hashed, available, length, buffer);
                    var chunk = room[..(int)Math.Min(room.Length, available - hashed)];
                    var read = VFSFileStream.ReadAt(file!, hashed, chunk);
                    // Bytes read while the file started over belong to no digest.
                    if (part.Now.Generation != generation)
                    {
                        return false;
                    }
                    md5.AppendData(chunk[..read]);
                    hashed += read;
                    writeBack?.Written(hashed);
                    if (read == chunk.Length)
                    {
                        continue;
                    }
                }
                _changed.Wait(s_recheck, token);
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    // Where the next bytes are read to: the kept copy when the file is kept and fits the length its
    // answer gave, else the buffer. The copy is made once that length is known, with what was hashed
    // before read into it first.
    private Span<byte> Room(SafeFileHandle file, long hashed, long available, long length, byte[] buffer)
    {
        if (!_keep)
        {
            return buffer;
        }
        if (_kept != null && (_kept.Length != length || available > _kept.Length))
        {
            // Another answer, or more bytes than this one said: the copy cannot be the file.
            _kept = null;
        }
        if (_kept == null && length > 0 && length <= Array.MaxLength && available <= length)
        {
            var kept = GC.AllocateUninitializedArray<byte>((int)length);
            if (VFSFileStream.ReadAt(file, 0, kept.AsSpan(0, (int)hashed)) == hashed)
            {
                _kept = kept;
            }
        }
        return _kept == null ? buffer : _kept.AsSpan((int)hashed, (int)Math.Min(ChunkSize, _kept.Length - hashed));
    }

    // The download may be renaming the file just now; the next look finds it under its new path.
    private static SafeFileHandle? TryOpen(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
