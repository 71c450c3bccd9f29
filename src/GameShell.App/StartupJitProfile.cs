using System.Runtime;
using GameShell.Platform.Logging;
using GameShell.Platform.Storage;

namespace GameShell.App;

/// <summary>
/// The start-up's JIT profile in the data folder: the methods the last start ran until the game was
/// reached. The runtime replays it on a background thread at the next start, compiling and
/// preparing those methods ahead of the main thread, and records this start's in its place. One
/// process at a time records (another instance starts without it), into a file beside the kept
/// profile that replaces it by a rename once written, so a crash leaves the last profile as it was.
/// </summary>
/// <remarks>
/// The profile is a hint the runtime checks: a profile of other assemblies (after an update of the
/// shell or the game) or a damaged file only makes the start as slow as one without it.
/// </remarks>
internal sealed class StartupJitProfile : IDisposable
{
    public const string FileName = "startup.jitprofile";

    private const string RecordingName = FileName + ".temp";

    private readonly string _folder;
    private FileLock? _recording;

    private StartupJitProfile(string folder, FileLock recording)
    {
        _folder = folder;
        _recording = recording;
    }

    /// <summary>True until the recording is saved or given up.</summary>
    public bool Recording => _recording != null;

    /// <summary>
    /// Replays the profile kept in <paramref name="dataDirectory"/> and starts recording this start's;
    /// none when the folder is not there yet (a first start records nothing), another instance is
    /// recording, or the folder cannot be written.
    /// </summary>
    public static StartupJitProfile? Start(string dataDirectory)
    {
        var folder = Path.GetFullPath(dataDirectory);
        if (!Directory.Exists(folder))
        {
            return null;
        }
        FileLock? held = null;
        try
        {
            held = FileLock.TryTake(Path.Combine(folder, FileName + ".lock"));
            if (held == null)
            {
                return null;
            }
            // The runtime reads and writes one file; it works on a copy so the kept one stays whole.
            var recording = Path.Combine(folder, RecordingName);
            var kept = Path.Combine(folder, FileName);
            if (File.Exists(kept))
            {
                File.Copy(kept, recording, overwrite: true);
            }
            else
            {
                File.Delete(recording);
            }
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(RecordingName);
            return new StartupJitProfile(folder, held);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the profile the start is only slower.
            held?.Dispose();
            return null;
        }
    }

    /// <summary>Ends the recording and keeps it for the next start; later calls do nothing.</summary>
    public void Save()
    {
        if (_recording == null)
        {
            return;
        }
        try
        {
            // A null profile ends the recording, which the runtime writes out before it returns.
            ProfileOptimization.StartProfile(null);
            var recording = Path.Combine(_folder, RecordingName);
            // Nothing is written when nothing was recorded (a runtime that keeps no profile).
            if (File.Exists(recording))
            {
                File.Move(recording, Path.Combine(_folder, FileName), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[StartupJitProfile] the start-up profile was not kept ({e.Message}); the next start compiles as it goes");
        }
        finally
        {
            _recording.Dispose();
            _recording = null;
        }
    }

    public void Dispose() => Save();
}
