using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The file work of the start-up reports, off the main thread and one job at a time: a record is
/// completed, turned into JSON and written as soon as the worker gets to it (a newer copy of the
/// same record replaces one not yet written), and the sending's reads and removals run in the order
/// they were asked, so a record is never read half-way through the writes that came before.
/// </summary>
internal sealed class StartupReportWorker
{
    private readonly Lock _lock = new();
    private readonly Queue<Action> _jobs = new();
    private readonly Dictionary<StartupReportDraft, StartupReport> _latest = [];
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private bool _running;

    public StartupReportWorker(StartupReportFolder folder)
    {
        Folder = folder;
    }

    public StartupReportFolder Folder { get; }

    /// <summary>Completes and writes <paramref name="copy"/> of the record of <paramref name="draft"/>, in place of a copy of it not yet written.</summary>
    public void Write(StartupReportDraft draft, StartupReport copy)
    {
        lock (_lock)
        {
            _latest[draft] = copy;
        }
        Run(WriteLatest);
    }

    /// <summary>Runs <paramref name="job"/> after the work asked before it; an IO fault it throws is logged.</summary>
    public void Run(Action job)
    {
        lock (_lock)
        {
            _jobs.Enqueue(job);
            if (_running)
            {
                return;
            }
            _running = true;
            _idle.Reset();
        }
        ThreadPool.UnsafeQueueUserWorkItem(static worker => worker.Drain(), this, preferLocal: false);
    }

    /// <summary>Waits until all the work asked so far is done, at most <paramref name="timeout"/>.</summary>
    /// <returns>False when work was still running at the end of the wait.</returns>
    public bool WaitUntilIdle(TimeSpan timeout) => _idle.Wait(timeout);

    private void Drain()
    {
        while (true)
        {
            Action job;
            lock (_lock)
            {
                if (!_jobs.TryDequeue(out job!))
                {
                    _running = false;
                    _idle.Set();
                    return;
                }
            }
            try
            {
                job();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("[StartupReports] " + e.Message);
            }
        }
    }

    private void WriteLatest()
    {
        List<KeyValuePair<StartupReportDraft, StartupReport>> writes;
        lock (_lock)
        {
            writes = [.. _latest];
            _latest.Clear();
        }
        foreach (var (draft, copy) in writes)
        {
            var (fileName, json) = draft.Complete(copy);
            try
            {
                Folder.Write(fileName, json);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[StartupReports] could not write {StartupReportFolder.FolderName}/{fileName}: {e.Message}");
            }
        }
    }
}
