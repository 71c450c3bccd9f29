using System.Collections;
using GameShell.Platform.Scenes;
using GameShell.Platform.Timing;

namespace GameShell.Platform.Tasks;

/// <summary>
/// Resumes frame tasks once per frame against the injected clocks. A task that throws ends there;
/// the error goes to <see cref="Engine.ReportException"/> like any other uncaught engine error.
/// </summary>
public sealed class FrameTaskScheduler
{
    // Sums of frame times carry rounding noise (ten 0.1 s frames add up to 0.9999999999999999);
    // a delay that is due within this margin is due, so it does not cost a whole extra frame.
    private const double DueMargin = 1e-7;

    private readonly GameTime _time;
    private readonly Action<string, Exception> _report;
    private readonly List<FrameTask> _tasks = [];
    private readonly List<FrameTask> _resuming = [];

    public FrameTaskScheduler(GameTime time, Action<string, Exception> report)
    {
        _time = time;
        _report = report;
    }

    public int Count => _tasks.Count;

    /// <summary>Starts <paramref name="routine"/> and runs it up to its first yield now.</summary>
    public FrameTask Start(Component? owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(owner, routine) { StartFrame = _time.FrameCount };
        _tasks.Add(task);
        Step(task);
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (!task.IsDone)
        {
            task.Finish();
            _tasks.Remove(task);
        }
    }

    public void StopAll(Component owner)
    {
        for (var i = _tasks.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_tasks[i].Owner, owner))
            {
                _tasks[i].Finish();
                _tasks.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Resumes every task once. A task started during this frame (in a first-frame callback or a
    /// per-frame tick) already ran its first step and waits for the next frame, like any yield.
    /// </summary>
    public void ResumeAll()
    {
        _resuming.Clear();
        _resuming.AddRange(_tasks);
        var frame = _time.FrameCount;
        foreach (var task in _resuming)
        {
            if (!task.IsDone && task.StartFrame != frame)
            {
                Step(task);
            }
        }
        _tasks.RemoveAll(static t => t.IsDone);
        _resuming.Clear();
    }

    private void Step(FrameTask task)
    {
        while (true)
        {
            if (task.WaitingFor is { IsDone: false }
                || _time.Time + DueMargin < task.WaitUntilGameTime
                || _time.RealtimeSinceStartup + DueMargin < task.WaitUntilRealTime)
            {
                return;
            }
            task.WaitingFor = null;
            task.WaitUntilGameTime = double.NegativeInfinity;
            task.WaitUntilRealTime = double.NegativeInfinity;

            var top = task.Top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                task.Finish();
                _report(DescribeFailure(task), ex);
                return;
            }
            if (task.IsDone)
            {
                // Stopped from inside its own step.
                return;
            }
            if (!moved)
            {
                if (task.Pop())
                {
                    continue;
                }
                task.Finish();
                return;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds wait:
                    task.WaitUntilGameTime = _time.Time + wait.Seconds;
                    return;
                case WaitForSecondsRealtime wait:
                    task.WaitUntilRealTime = _time.RealtimeSinceStartup + wait.Seconds;
                    return;
                case FrameTask other:
                    if (other.IsDone)
                    {
                        continue;
                    }
                    task.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    task.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }

    private static string DescribeFailure(FrameTask task) => task.Owner == null
        ? "frame task"
        : $"frame task of {task.Owner.GetType().Name} on '{task.Owner.GameObject.Path}'";
}
