/*
 * Checks how frame tasks, enumerators started on a component, advance with the engine's frames.
 * Tests start routines on a bare host component, run frames on a TestEngine and compare the trace
 * or the task's IsDone. Steps is the common routine: it records one entry per step, so the trace
 * tells which frame resumed it. The cases cover nesting, waiting on tasks, objects and delays, and
 * the ways a task ends.
 */
using System.Collections;
using GameShell.Platform.Scenes;
using GameShell.Platform.Tasks;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class FrameTaskSchedulerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly List<string> _trace = [];
    private readonly Host _host;

    public FrameTaskSchedulerTests()
    {
        _host = new GameObject(_t.Engine, "host").AddComponent<Host>();
    }

    public void Dispose() => _t.Dispose();

    [Fact]
    public void First_step_runs_at_start_and_each_yield_null_waits_one_frame()
    {
        // Runs up to the first yield before returning, hence a0 without a frame. The three yields
        // put a1, a2 and a-end on frames 1, 2 and 3.
        _host.StartFrameTask(Steps("a", 3));
        Assert.Equal(["a0"], _trace);
        _t.Frame();
        _t.Frame();
        Assert.Equal(["a0", "a1", "a2"], _trace);
        _t.Frames(3);
        Assert.Equal(["a0", "a1", "a2", "a-end"], _trace);
    }

    [Fact]
    public void Task_started_in_a_per_frame_tick_takes_its_second_step_on_the_next_frame()
    {
        var starter = new GameObject(_t.Engine, "starter").AddComponent<StartsInStart>();
        // Set in time because Start runs in the first frame, not inside AddComponent.
        starter.Routine = Steps("s", 3);
        _t.Frame();
        // The task began during this frame and must not be stepped again in it.
        Assert.Equal(["s0"], _trace);
        _t.Frame();
        Assert.Equal(["s0", "s1"], _trace);
    }

    [Fact]
    public void Nested_enumerator_runs_inside_and_the_outer_task_continues_in_the_same_frame()
    {
        IEnumerator Outer()
        {
            _trace.Add("outer-start");
            // inner0 runs at once, inner1 on frame 1, and inner-end on frame 2, where the outer
            // task also continues without losing a frame.
            yield return Steps("inner", 2);
            _trace.Add($"outer-after@{_t.Engine.Time.FrameCount}");
        }

        _host.StartFrameTask(Outer());
        _t.Frames(3);
        Assert.Equal(["outer-start", "inner0", "inner1", "inner-end", "outer-after@2"], _trace);
    }

    [Fact]
    public void Yielded_task_holds_the_waiter_until_it_is_done()
    {
        // Started before its waiter. Its three yields end on frame 3, and the waiter resumes in
        // that same frame.
        var child = _host.StartFrameTask(Steps("child", 3));
        IEnumerator Waiter()
        {
            yield return child;
            _trace.Add($"waiter@{_t.Engine.Time.FrameCount}");
        }

        _host.StartFrameTask(Waiter());
        _t.Frames(5);
        Assert.Equal("waiter@3", _trace.Last());
        Assert.True(child.IsDone);
    }

    [Fact]
    public void Waitable_object_holds_the_task_until_it_reports_done()
    {
        var waitable = new Waitable();
        IEnumerator Waiter()
        {
            yield return waitable;
            _trace.Add("resumed");
        }

        var task = _host.StartFrameTask(Waiter());
        // Ten frames without a result show that the wait has no hidden frame limit of that length.
        _t.Frames(10);
        Assert.Empty(_trace);
        waitable.Done = true;
        _t.Frame();
        Assert.Equal(["resumed"], _trace);
        Assert.True(task.IsDone);
    }

    [Theory]
    [InlineData(1.0, 1.0, 10)]
    [InlineData(0.5, 1.0, 20)]
    [InlineData(2.0, 1.0, 5)]
    public void Game_time_delay_follows_the_time_scale(double timeScale, double seconds, int expectedFrames)
    {
        // A frame of 0.1 seconds adds 0.1 times the scale to game time: at 0.5 that is 0.05, so
        // one second takes 20 frames.
        _t.Engine.Time.TimeScale = timeScale;
        var task = _host.StartFrameTask(Delay(new WaitForSeconds(seconds)));
        var frames = 0;
        // The cap turns a delay that never ends into a failed count instead of a hang.
        while (!task.IsDone && frames < 100)
        {
            _t.Frame(0.1);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void Real_time_delay_ignores_the_time_scale()
    {
        // Game time stands still at zero, so only real time can end the wait: 0.9 seconds after
        // nine frames, one second after the tenth.
        _t.Engine.Time.TimeScale = 0;
        var task = _host.StartFrameTask(Delay(new WaitForSecondsRealtime(1.0)));
        _t.Frames(9, 0.1);
        Assert.False(task.IsDone);
        _t.Frame(0.1);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Stopped_task_never_runs_again_and_stop_is_repeatable()
    {
        var task = _host.StartFrameTask(Steps("a", 10));
        _t.Frame();
        _host.StopFrameTask(task);
        // The second stop meets a task that is already done and must do nothing.
        _host.StopFrameTask(task);
        _t.Frames(5);
        Assert.Equal(["a0", "a1"], _trace);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Throwing_task_ends_there_and_is_reported()
    {
        var reported = new List<string>();
        _t.Engine.UnhandledException += (where, ex) => reported.Add(ex.Message);
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        using var log = new LogCapture();
        var task = _host.StartFrameTask(Failing());
        _t.Frames(3);
        Assert.True(task.IsDone);
        Assert.Equal(["boom"], reported);
        // The log entry names the object that ran the task as well as the message.
        Assert.Contains(log.Errors, e => e.Contains("boom") && e.Contains("host"));
    }

    [Fact]
    public void Tasks_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var a = _host.StartFrameTask(Steps("a", 10));
        _host.GameObject.SetActive(false);
        _t.Frames(2);
        Assert.True(a.IsDone);
        // Reactivating does not resume the stopped task: the final trace has no a1.
        _host.GameObject.SetActive(true);
        var b = _host.StartFrameTask(Steps("b", 10));
        _host.GameObject.Destroy();
        _t.Frames(2);
        Assert.True(b.IsDone);
        Assert.Equal(["a0", "b0"], _trace);
    }

    /// <summary>
    /// Gives count yields and then an end entry, so it finishes count frames after its first step.
    /// </summary>
    private IEnumerator Steps(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _trace.Add(name + i);
            yield return null;
        }
        _trace.Add(name + "-end");
    }

    private static IEnumerator Delay(object wait)
    {
        yield return wait;
    }

    private sealed class Host : Component
    {
    }

    private sealed class StartsInStart : Component
    {
        public IEnumerator? Routine { get; set; }

        /// <summary>
        /// Routine must be set before the first frame.
        /// </summary>
        protected internal override void Start() => StartFrameTask(Routine!);
    }

    /// <summary>
    /// An enumerator used as a wait: MoveNext stays true until Done is set, and the null Current
    /// costs one frame per check.
    /// </summary>
    private sealed class Waitable : IEnumerator
    {
        public bool Done { get; set; }

        public object? Current => null;

        public bool MoveNext() => !Done;

        public void Reset()
        {
        }
    }
}
