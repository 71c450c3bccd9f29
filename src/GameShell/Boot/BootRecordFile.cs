using System.Text.Json;
using GameShell.Platform.Logging;
using GameShell.Platform.Storage;

namespace GameShell;

/// <summary>
/// The boot record of one data folder, read again only when the file changed, and changed under a
/// lock: the main thread records the starts, the thread that makes the last good copies records
/// them, and other instances on the same folder record theirs. A change reads the file again under
/// the lock beside it first, so that it never writes back what another instance changed meanwhile.
/// Each change is written beside the file and renamed over it, so the file is the old record or the new one.
/// </summary>
internal sealed class BootRecordFile(string path)
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>The lock file beside the record, held by an instance while it changes the record.</summary>
    public const string LockSuffix = ".lock";

    // Instances change the record for the moment of a small write.
    private static readonly TimeSpan s_lockLimit = TimeSpan.FromSeconds(2);

    private readonly Lock _lock = new();
    private BootRecord? _record;
    private (long Length, DateTime Written)? _loaded;

    public string Path { get; } = path;

    /// <summary>A copy of the record as it stands.</summary>
    public BootRecord Read()
    {
        lock (_lock)
        {
            return Load().Clone();
        }
    }

    /// <summary>
    /// Changes the record and writes it. <paramref name="flush"/> waits until the disk has it; the
    /// main thread does not wait (a crash of the process keeps what was written; only a power cut
    /// could lose the last change, which costs at most one start counted too few).
    /// </summary>
    /// <returns>False when the record could not be written (logged); the change still holds in this process.</returns>
    public bool Change(Action<BootRecord> change, bool flush = false)
    {
        lock (_lock)
        {
            using var others = TakeLock();
            var record = Load();
            change(record);
            return Write(record, flush);
        }
    }

    private FileLock? TakeLock()
    {
        try
        {
            return FileLock.Take(Path + LockSuffix, s_lockLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // The change goes ahead alone; where the folder cannot be written, so does the record.
            Log.Warning($"[BootRecord] {Path + LockSuffix} cannot be held: {e.Message}");
            return null;
        }
    }

    // The record as this process last read or wrote it, unless the file changed since: a change
    // this process could not write stays, another instance's write is read.
    private BootRecord Load()
    {
        if (_record != null && Stamp() == _loaded)
        {
            return _record;
        }
        try
        {
            _loaded = Stamp();
            _record = File.Exists(Path) ? BootRecord.FromJson(File.ReadAllBytes(Path)) : new BootRecord();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootRecord] {Path} cannot be read ({e.Message}); starting from an empty record");
            _record = new BootRecord();
        }
        catch (JsonException e)
        {
            // Kept to look at; the next write starts the record afresh.
            Log.Warning($"[BootRecord] {Path} is not a boot record ({e.Message}); set aside as {Path + DamagedSuffix}");
            TryMove(Path, Path + DamagedSuffix);
            _loaded = Stamp();
            _record = new BootRecord();
        }
        return _record;
    }

    private bool Write(BootRecord record, bool flush)
    {
        var aside = Path + ".temp";
        try
        {
            var bytes = record.ToJson();
            var layer = VFSFileLayer.Current;
            using (var file = layer.Create(aside))
            {
                layer.Write(file, bytes, 0);
                if (flush)
                {
                    layer.Flush(file, aside);
                }
            }
            layer.Replace(aside, Path);
            _loaded = Stamp();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootRecord] could not write {Path}: {e.Message}");
            VFSFileLayer.DeleteAside(aside);
            return false;
        }
    }

    private (long Length, DateTime Written)? Stamp()
    {
        var file = new FileInfo(Path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc) : null;
    }

    private static void TryMove(string source, string target)
    {
        try
        {
            File.Move(source, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootRecord] could not move {source} aside: {e.Message}");
        }
    }
}
