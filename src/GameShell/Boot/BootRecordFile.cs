using System.Text.Json;
using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The boot record of one data folder, read once and changed under a lock: the main thread records
/// the starts, the thread that makes the last good copies records them. Each change is written
/// beside the file and renamed over it, so the file is the old record or the new one.
/// </summary>
internal sealed class BootRecordFile(string path)
{
    public const string DamagedSuffix = ".damaged";

    private readonly Lock _lock = new();
    private BootRecord? _record;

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
            var record = Load();
            change(record);
            return Write(record, flush);
        }
    }

    private BootRecord Load()
    {
        if (_record != null)
        {
            return _record;
        }
        try
        {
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
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[BootRecord] could not write {Path}: {e.Message}");
            VFSFileLayer.DeleteAside(aside);
            return false;
        }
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
