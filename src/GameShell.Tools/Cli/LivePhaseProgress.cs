using Spectre.Console;

namespace GameShell.Tools.Cli;

/// <summary>
/// A phase's progress on a terminal: one line with a bar, bytes, speed and time left (or a spinner
/// and the time so far, for a phase without a size), redrawn in place until the phase ends. The
/// display runs on its own thread; the verb's work goes on in the caller's.
/// </summary>
internal sealed class LivePhaseProgress : IPhaseProgress
{
    private readonly ManualResetEventSlim _shown = new();
    private readonly ManualResetEventSlim _ended = new();
    private readonly Thread _display;
    private ProgressTask? _task;
    private ProgressContext? _context;
    private long _percent = -1;
    private bool _disposed;

    public LivePhaseProgress(IAnsiConsole console, string description, bool bytes)
    {
        ProgressColumn[] columns = bytes
            ? [new TaskDescriptionColumn(), new ProgressBarColumn { Width = 20 }, new PercentageColumn(), new DownloadedColumn(), new TransferSpeedColumn(), new RemainingTimeColumn()]
            : [new TaskDescriptionColumn(), new SpinnerColumn(), new ElapsedTimeColumn()];
        var progress = console.Progress().AutoClear(false).HideCompleted(false).Columns(columns);
        _display = new Thread(() =>
        {
            try
            {
                progress.Start(context =>
                {
                    _context = context;
                    _task = context.AddTask(Markup.Escape(description), maxValue: 1);
                    _task.IsIndeterminate = !bytes;
                    _shown.Set();
                    _ended.Wait();
                });
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // A terminal that went away loses the display, not the work.
            }
            finally
            {
                _shown.Set();
            }
        })
        {
            IsBackground = true,
            Name = "progress display",
        };
        _display.Start();
        _shown.Wait();
    }

    public void Report(long done, long total)
    {
        if (_task is not { } task)
        {
            return;
        }
        task.MaxValue = Math.Max(total, 1);
        task.Value = Math.Clamp(done, 0, task.MaxValue);
        task.IsIndeterminate = task.IsIndeterminate && done < total;
        // Drawn at once for each whole percent, between the display's own timed redraws.
        var percent = total <= 0 ? 100 : done * 100 / total;
        if (percent != _percent)
        {
            _percent = percent;
            _context?.Refresh();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _ended.Set();
        _display.Join();
        _shown.Dispose();
        _ended.Dispose();
    }
}
