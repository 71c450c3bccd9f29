using System.Diagnostics;
using GameShell.Platform;
using GameShell.Platform.Scenes;

namespace GameShell;

/// <summary>
/// Collects where the start-up time goes: named spans, named instants and one instant per frame,
/// all against one base time read from the local wall clock, then timed by the monotonic clock. Recording is one clock reading and one list
/// append; turning marks into numbers and text waits for the timeline display.
/// </summary>
public sealed partial class TimeRecorder
{
    /// <summary>The scene object the timeline is shown on.</summary>
    public const string DisplayObjectName = "TimeRecorderDisplay";

    private readonly Func<DateTime> _now;
    private readonly Func<DateTime> _baseTime;

    public bool enabled = true;
    public int uidCounter;
    public readonly List<TimeItem> mList = [];
    public readonly List<LineItem> mLines = [];
    public readonly List<LineItem> mFrameLines = [];

    // BaseTime is local clock time for the hot-update code that reads it.
    public TimeRecorder()
        : this(new SteadyClock(() => DateTime.UtcNow, Stopwatch.GetTimestamp, Stopwatch.Frequency))
    {
    }

    internal TimeRecorder(SteadyClock clock)
    {
        _now = clock.Now;
        _baseTime = () => clock.Start;
    }

    /// <param name="now">The clock; tests pass one they move by hand.</param>
    internal TimeRecorder(Func<DateTime> now)
    {
        _now = now;
        var baseTime = now();
        _baseTime = () => baseTime;
    }

    public DateTime BaseTime => _baseTime();

    /// <summary>Opens a span and returns its id (from 1 upwards), or -1 when recording is off.</summary>
    public int Start(string name)
    {
        if (!enabled)
        {
            return -1;
        }
        var item = new TimeItem
        {
            id = ++uidCounter,
            name = name,
            baseTime = BaseTime,
            startTime = _now(),
        };
        // Until it is ended, a span ends 1 ms before it began: a negative cost marks it open.
        item.endTime = _now().AddMilliseconds(-1);
        mList.Add(item);
        return item.id;
    }

    /// <summary>Ends the span with this id; an unknown id (or -1) does nothing.</summary>
    public void End(int id)
    {
        if (enabled)
        {
            EndFirst(mList.Find(t => t.id == id));
        }
    }

    /// <summary>Ends the first span of this name (case-sensitive), even one already ended.</summary>
    public void End(string name)
    {
        if (enabled)
        {
            EndFirst(mList.Find(t => string.Equals(t.name, name, StringComparison.Ordinal)));
        }
    }

    public void AddLine(string name)
    {
        if (enabled)
        {
            mLines.Add(new LineItem { name = name, time = _now(), baseTime = BaseTime });
        }
    }

    public void AddFrameLine()
    {
        if (enabled)
        {
            mFrameLines.Add(new LineItem { time = _now(), baseTime = BaseTime });
        }
    }

    /// <summary>Stops recording for good.</summary>
    public void StopRecord() => enabled = false;

    /// <summary>
    /// Opens the on-screen timeline with the marks recorded so far and stops recording for good;
    /// when it is already open, closes it instead (recording stays as it is).
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public void ShowTimeline()
    {
        var engine = Engine.Current;
        var shown = engine.FindByName(DisplayObjectName);
        if (shown != null)
        {
            shown.Destroy();
            return;
        }
        var display = new GameObject(engine, DisplayObjectName).AddComponent<TimeRecorderDisplay>();
        display.LoadInfo(this);
        enabled = false;
    }

    private void EndFirst(TimeItem? item)
    {
        if (item != null)
        {
            item.endTime = _now();
        }
    }
}
