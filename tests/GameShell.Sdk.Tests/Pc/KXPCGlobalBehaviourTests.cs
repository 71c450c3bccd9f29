using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Sdk.Tests.Pc;

[Collection(SdkProcessCollection.Name)]
public sealed class KXPCGlobalBehaviourTests : IDisposable
{
    private readonly TestEngine _test = new();
    /// <summary>
    /// Filled by Record in firing order; Count is the number the timer itself reports, not the
    /// list's length.
    /// </summary>
    private readonly List<(double At, int Count)> _firings = [];

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Instance_lives_on_an_object_kept_across_scenes()
    {
        var instance = KXPCGlobalBehaviour.Instance;
        Assert.Same(instance, KXPCGlobalBehaviour.Instance);
        Assert.True(instance.GameObject.KeepAcrossScenes);
        // Unloading the scene must leave the instance in place, otherwise registered timers and
        // queued actions would go with it.
        _test.Engine.UnloadScene();
        Assert.Same(instance, KXPCGlobalBehaviour.Instance);
    }

    /// <summary>
    /// A timer added at 100 s fires at 100.1 with count 1, not a hundred times to catch up. The
    /// next 35 frames cover 3.5 s and bring counts 2 to 4. A firing may come up to one 0.1 s frame
    /// late, hence the upper limit of 1.1.
    /// </summary>
    [Fact]
    public void Timer_added_late_fires_on_the_next_frame_then_once_per_period()
    {
        _test.Frame(100);
        KXPCGlobalBehaviour.AddTimerListener(Timer("t", 1, false), Record);
        _test.Frame(0.1);
        Assert.Equal([(100.1, 1)], _firings.Select(f => (Math.Round(f.At, 3), f.Count)));
        _test.Frames(35, 0.1);
        Assert.Equal([1, 2, 3, 4], _firings.Select(f => f.Count));
        Assert.All(Gaps(), gap => Assert.InRange(gap, 1.0, 1.1 + 1e-6));
    }

    /// <summary>
    /// The requested 0.1 s is raised to 0.3 s. With 0.05 s frames a gap is 0.3 to 0.35 s, so 3 s
    /// hold between 8 and 10 firings.
    /// </summary>
    [Fact]
    public void Short_periods_are_held_to_the_floor()
    {
        _test.Frame(10);
        KXPCGlobalBehaviour.AddTimerListener(Timer("fast", 0.1f, false), Record);
        _test.Frames(60, 0.05);
        Assert.InRange(_firings.Count, 8, 10);
        Assert.All(Gaps(), gap => Assert.InRange(gap, 0.3, 0.35 + 1e-6));
    }

    /// <summary>
    /// With the third argument true the timer follows scaled time. It fires once, then 50 frames at
    /// scale 0 add nothing. After resuming, 0.5 s is still too short for a second firing; 20 more
    /// frames make 2.5 s of game time, which gives counts 2 and 3.
    /// </summary>
    [Fact]
    public void Paused_timer_on_the_game_clock_neither_fires_nor_bursts_afterwards()
    {
        _test.Frames(30, 0.1);
        KXPCGlobalBehaviour.AddTimerListener(Timer("game", 1, true), Record);
        _test.Frame(0.1);
        Assert.Single(_firings);
        _test.Engine.Time.TimeScale = 0;
        _test.Frames(50, 0.1);
        Assert.Single(_firings);
        _test.Engine.Time.TimeScale = 1;
        _test.Frames(5, 0.1);
        Assert.Single(_firings);
        _test.Frames(20, 0.1);
        Assert.Equal([1, 2, 3], _firings.Select(f => f.Count));
    }

    [Fact]
    public void Listener_receives_the_count_as_json()
    {
        _test.Frame(5);
        string? seen = null;
        KXPCGlobalBehaviour.AddTimerListener(Timer("json", 1, false), (code, msg, data) => seen = $"{code}|{msg}|{data}");
        _test.Frame(0.1);
        // The count travels as a JSON string, not a number, and the message is empty; the code is
        // 1.
        Assert.Equal("1||{\"count\":\"1\"}", seen);
    }

    [Fact]
    public void Used_name_is_refused_and_the_first_timer_stays()
    {
        using var log = new LogCapture();
        _test.Frame(5);
        var second = 0;
        KXPCGlobalBehaviour.AddTimerListener(Timer("same", 1, false), Record);
        // A second timer under a used name must not replace the first: its callback stays at zero
        // and the refusal is logged with the name.
        KXPCGlobalBehaviour.AddTimerListener(Timer("same", 1, false), (_, _, _) => second++);
        _test.Frame(0.1);
        Assert.Single(_firings);
        Assert.Equal(0, second);
        Assert.Contains(log.Errors, l => l.Contains("same"));
    }

    [Fact]
    public void Timers_without_a_name_or_callback_register_nothing_and_removal_stops_firing()
    {
        _test.Frame(5);
        KXPCGlobalBehaviour.AddTimerListener(new KXParam(), Record);
        KXPCGlobalBehaviour.AddTimerListener(Timer("nocallback", 1, false), null);
        KXPCGlobalBehaviour.AddTimerListener(Timer("a", 1, false), Record);
        KXPCGlobalBehaviour.AddTimerListener(Timer("b", 1, false), Record);
        _test.Frame(0.1);
        Assert.Equal(2, _firings.Count);
        // Removal goes by name: this parameter object has a different interval and pause flag, yet
        // it still removes "a". The next 1.5 s frame then fires just "b", taking the total from 2
        // to 3.
        KXPCGlobalBehaviour.RemoveTimerListener(Timer("a", 5, true));
        _test.Frame(1.5);
        Assert.Equal(3, _firings.Count);
        KXPCGlobalBehaviour.RemoveTimerListenerAll();
        _test.Frame(1.5);
        Assert.Equal(3, _firings.Count);
    }

    /// <summary>
    /// The outer callback changes the set of timers during the walk over it. The inner timer must
    /// not break that walk, and it waits for the following frame before its first firing.
    /// </summary>
    [Fact]
    public void Listener_may_add_a_timer_while_timers_are_walked()
    {
        _test.Frame(5);
        KXPCGlobalBehaviour.AddTimerListener(Timer("outer", 1, false), (_, _, _) =>
            KXPCGlobalBehaviour.AddTimerListener(Timer("inner", 1, false), Record));
        _test.Frame(0.1);
        Assert.Empty(_firings);
        _test.Frame(0.1);
        Assert.Single(_firings);
    }

    /// <summary>
    /// At scale 0.5 a delay of one game second needs 20 frames of 0.1 s. Checking after 19 and
    /// after 21 keeps rounding at the exact boundary out of the result. The null action must pass
    /// through the same frames without throwing.
    /// </summary>
    [Fact]
    public void Delay_runs_on_game_time()
    {
        var ran = false;
        _test.Engine.Time.TimeScale = 0.5;
        KXPCGlobalBehaviour.RunDelay(1, () => ran = true);
        KXPCGlobalBehaviour.RunDelay(1, null);
        _test.Frames(19, 0.1);
        Assert.False(ran);
        _test.Frames(2, 0.1);
        Assert.True(ran);
    }

    [Fact]
    public void Actions_from_worker_threads_run_on_the_main_thread_in_the_next_frame()
    {
        // Creates the behaviour on the test's thread before any worker queues an action.
        KXPCGlobalBehaviour.Init();
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list without a lock suffices because the queued actions run on one thread; the
        // workers merely enqueue them.
        var ranOn = new List<int>();
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                KXPCGlobalBehaviour.RunOnMainThread(() => ranOn.Add(Environment.CurrentManagedThreadId));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        // The workers have finished, yet nothing has run: actions wait for a frame. Then 4 threads
        // times 100 actions gives 400.
        Assert.Empty(ranOn);
        _test.Frame();
        Assert.Equal(400, ranOn.Count);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void Action_queued_by_an_action_runs_in_the_same_frame_and_a_failing_one_costs_nothing_else()
    {
        KXPCGlobalBehaviour.Init();
        var order = new List<string>();
        KXPCGlobalBehaviour.RunOnMainThread(() =>
        {
            order.Add("first");
            KXPCGlobalBehaviour.RunOnMainThread(() => order.Add("queued by first"));
        });
        KXPCGlobalBehaviour.RunOnMainThread(() => throw new InvalidOperationException("boom"));
        KXPCGlobalBehaviour.RunOnMainThread(() => order.Add("after the failure"));
        using var log = new LogCapture();
        _test.Frame();
        // An action queued during the drain joins the end of the queue, so it runs after the two
        // already waiting but still in this frame. The exception is logged and the drain goes on.
        Assert.Equal(["first", "after the failure", "queued by first"], order);
        Assert.Contains(log.Errors, l => l.Contains("boom"));
    }

    /// <summary>
    /// Builds the parameter object for both adding and removing. Values are stored as text, and the
    /// invariant culture keeps 0.1 from becoming "0,1" on machines with a decimal comma.
    /// </summary>
    private static KXParam Timer(string name, float interval, bool stopOnPause)
    {
        var param = new KXParam();
        param.put("name", name).put("interval", interval.ToString(System.Globalization.CultureInfo.InvariantCulture));
        param.put("isStopOnPause", stopOnPause ? "true" : "false");
        return param;
    }

    /// <summary>
    /// Stamps the firing with unscaled engine time, even for timers on the game clock, and reads
    /// the count back out of the JSON, with 0 if it is absent.
    /// </summary>
    private void Record(int code, string? msg, string? data) =>
        _firings.Add((_test.Engine.Time.RealtimeSinceStartup, new KXParam(data).get("count", 0)));

    /// <summary>
    /// Pairs each firing with its successor, so n firings give n-1 gaps and fewer than two give
    /// none.
    /// </summary>
    private IEnumerable<double> Gaps() => _firings.Zip(_firings.Skip(1), (a, b) => b.At - a.At);
}
