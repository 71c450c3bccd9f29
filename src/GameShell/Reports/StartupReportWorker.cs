using GameShell.Platform.Logging;

namespace GameShell;

/// <summary>
/// The file work of the start-up reports, off the main thread and one job at a time: a record is
/// completed, turned into JSON and written as soon as the worker gets to it (a newer copy of the
/// same record replaces one not yet written), and the sending's reads and removals run in the order
/// they were asked, so a record is never read half-way through the writes that came before. The
/// work runs on a thread of its own, started with the first job: the thread pool's first use would
/// cost an offline start-up, which uses it for nothing else before the game, about 2 ms.
/// </summary>
internal sealed class StartupReportWorker
{
    private readonly Lock _lock = new();
    private readonly Queue<Action> _jobs = new();
    private readonly Dictionary<StartupReportDraft, StartupReport> _latest = [];
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ManualResetEventSlim _idle = new(initialState: true);
    private Thread? _thread;
    private int _pending;
    private bool _stopping;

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
        Thread? start = null;
        lock (_lock)
        {
            _jobs.Enqueue(job);
            _pending++;
            _idle.Reset();
            if (_thread == null)
            {
                _stopping = false;
                start = _thread = new Thread(Loop) { IsBackground = true, Name = "StartupReports" };
            }
        }
        start?.Start();
        _wake.Release();
    }

    /// <summary>
    /// Waits until all the work asked so far is done, at most <paramref name="timeout"/>, and lets
    /// the thread end once it has nothing to do (a later job starts another).
    /// </summary>
    /// <returns>False when work was still running at the end of the wait.</returns>
    public bool Stop(TimeSpan timeout)
    {
        var done = _idle.Wait(timeout);
        Thread? thread;
        lock (_lock)
        {
            _stopping = true;
            thread = _thread;
        }
        _wake.Release();
        if (done)
        {
            thread?.Join(timeout);
        }
        return done;
    }

    private void Loop()
    {
        while (true)
        {
            _wake.Wait();
            Action? job;
            lock (_lock)
            {
                if (!_jobs.TryDequeue(out job))
                {
                    if (_stopping)
                    {
                        _thread = _thread == Thread.CurrentThread ? null : _thread;
                        return;
                    }
                    continue;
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
            lock (_lock)
            {
                if (--_pending == 0)
                {
                    _idle.Set();
                }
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
