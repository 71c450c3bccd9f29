using System.Buffers;
using System.Security.Cryptography;
using GameShell.Platform.Net;
using Microsoft.Win32.SafeHandles;

namespace GameShell;

/// <summary>
/// The digest (MD5 or SHA-256) of an update's files taken together in order, worked out on a thread of its own while
/// the files arrive: each file is read behind its download as it grows, so the digest is ready
/// about when the last byte is. A file that starts over starts the digest over. A single file can
/// also be kept in memory as it arrives and flushed to disk once whole, by a second thread, so the
/// digest does not wait for the memory to be mapped nor the disk for the digest.
/// </summary>
internal sealed class StreamingDigest : IDisposable
{
    private const int ChunkSize = 1 << 20;

    // A change is signalled, but a missed signal must not stall a reader for long.
    private static readonly TimeSpan s_recheck = TimeSpan.FromMilliseconds(100);

    private readonly IReadOnlyList<ReceivedFile> _parts;
    private readonly bool _startWriteBack;
    private readonly HashAlgorithmName _algorithm;
    private readonly SemaphoreSlim _changed = new(0);
    private readonly SemaphoreSlim _keepChanged = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<string> _work;
    private readonly Task<KeptFile>? _keeping;

    // Where a reader puts the bytes of the file from an offset on, given the length the file's
    // answer gives; an empty span when this reader gives up.
    private delegate Span<byte> Room(long offset, long length);

    private delegate void Take(ReadOnlySpan<byte> bytes);

    /// <param name="algorithm">The digest to work out.</param>
    /// <param name="startWriteBack">
    /// Start the disk writes of what was read, for files that will be flushed to disk before they
    /// are renamed: the flush then has little left to wait for.
    /// </param>
    /// <param name="keep">
    /// Keep a single file in memory as it arrives and flush it to disk once whole (see
    /// <see cref="Kept"/>), for a file that is held in memory and renamed into place once checked.
    /// </param>
    public StreamingDigest(IReadOnlyList<ReceivedFile> parts, HashAlgorithmName algorithm, bool startWriteBack, bool keep = false)
    {
        _parts = parts;
        _algorithm = algorithm;
        _startWriteBack = startWriteBack;
        foreach (var part in parts)
        {
            part.Changed = Wake;
        }
        var token = _cancel.Token;
        _work = Task.Factory.StartNew(() => Run(token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (keep && parts.Count == 1)
        {
            _keeping = Task.Factory.StartNew(() => Keep(parts[0], token), token, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        // The end wakes a frame loop sleeping out its frame, as a transfer's does: the start-up
        // waiting on the digest goes on at once instead of a paced frame later.
        foreach (var work in (ReadOnlySpan<Task?>)[_work, _keeping])
        {
            work?.ContinueWith(static _ => TransferSignal.Raise(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>True once the digest is known (and the file kept, when asked), or they stopped.</summary>
    public bool IsDone => _work.IsCompleted && (_keeping?.IsCompleted ?? true);

    /// <summary>
    /// The digest in lower-case hex digits, waiting for what is left to read; none when a file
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
    /// After a digest from <see cref="Result"/>, waiting for what is left to do: the single file's
    /// bytes when asked to keep them and its answer gave its length (else none: the file is to be
    /// read again), and whether it is on disk. The file is no longer open here when this returns.
    /// </summary>
    public KeptFile Kept()
    {
        try
        {
            return _keeping?.GetAwaiter().GetResult() ?? default;
        }
        catch (OperationCanceledException)
        {
            return default;
        }
    }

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
        foreach (var changed in (ReadOnlySpan<SemaphoreSlim>)[_changed, _keepChanged])
        {
            if (changed.CurrentCount == 0)
            {
                changed.Release();
            }
        }
    }

    private string Run(CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            while (true)
            {
                using var hash = IncrementalHash.CreateHash(_algorithm);
                if (_parts.All(part => Follow(part, _changed, (_, _) => buffer, hash.AppendData, _startWriteBack, token) == true))
                {
                    return Convert.ToHexStringLower(hash.GetHashAndReset());
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private KeptFile Keep(ReceivedFile part, CancellationToken token)
    {
        var bytes = KeepBytes(part, token);
        while (!part.Now.Complete)
        {
            _keepChanged.Wait(s_recheck, token);
        }
        return new KeptFile(bytes, FlushToDisk(part.Now.Path));
    }

    // The file read into an array of the length its answer gives, once that is known; none when no
    // answer gives it or the file turns out longer.
    private byte[]? KeepBytes(ReceivedFile part, CancellationToken token)
    {
        try
        {
            while (true)
            {
                var (_, _, _, complete, length) = part.Now;
                if (length <= 0 && !complete)
                {
                    _keepChanged.Wait(s_recheck, token);
                    continue;
                }
                if (length <= 0 || length > Array.MaxLength)
                {
                    return null;
                }
                var kept = GC.AllocateUninitializedArray<byte>((int)length);
                Span<byte> Into(long offset, long now) =>
                    now != kept.Length || offset >= kept.Length ? [] : kept.AsSpan((int)offset, (int)Math.Min(ChunkSize, kept.Length - offset));
                switch (Follow(part, _keepChanged, Into, static _ => { }, startWriteBack: true, token))
                {
                    case true:
                        return part.Now.Available == kept.Length ? kept : null;
                    case null:
                        return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OutOfMemoryException)
        {
            // Only a shortcut (no room for the copy now, or the file could not be read): the file
            // is read again once checked.
            return null;
        }
    }

    // False when it could not be flushed now: it is flushed again before the rename, which reports what fails.
    private static bool FlushToDisk(string path)
    {
        try
        {
            var layer = VFSFileLayer.Current;
            using var file = layer.OpenWrite(path);
            layer.Flush(file, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the file in order as it grows, each chunk into <paramref name="room"/> and then to
    /// <paramref name="take"/>: true once all of it was read, false when it started over meanwhile,
    /// none when <paramref name="room"/> gave up.
    /// </summary>
    private static bool? Follow(ReceivedFile part, SemaphoreSlim changed, Room room, Take take, bool startWriteBack, CancellationToken token)
    {
        SafeFileHandle? file = null;
        FileWriteBack? writeBack = null;
        try
        {
            var generation = part.Now.Generation;
            long done = 0;
            while (true)
            {
                token.ThrowIfCancellationRequested();
                var (path, now, available, complete, length) = part.Now;
                if (now != generation)
                {
                    return false;
                }
                if (done == available && complete)
                {
                    return true;
                }
                if (done < available && (file ??= TryOpen(path)) != null)
                {
                    writeBack ??= startWriteBack ? new FileWriteBack(file!, 0) : null;
                    var into = room(done, length);
                    if (into.IsEmpty)
                    {
                        return null;
                    }
                    var chunk = into[..(int)Math.Min(into.Length, available - done)];
                    var read = VFSFileStream.ReadAt(file!, done, chunk);
                    // Bytes read while the file started over belong to no digest.
                    if (part.Now.Generation != generation)
                    {
                        return false;
                    }
                    take(chunk[..read]);
                    done += read;
                    writeBack?.Written(done);
                    if (read == chunk.Length)
                    {
                        continue;
                    }
                }
                changed.Wait(s_recheck, token);
            }
        }
        finally
        {
            file?.Dispose();
        }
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

/// <summary>What the keeping of a single received file came to: its bytes (none when they were not kept whole) and whether it is on disk.</summary>
internal readonly record struct KeptFile(byte[]? Bytes, bool Flushed);
