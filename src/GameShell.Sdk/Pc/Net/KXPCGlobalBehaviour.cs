using System.Collections;
using System.Globalization;
using GameShell.Platform;
using GameShell.Platform.Scenes;
using GameShell.Platform.Tasks;

namespace KXSDK;

/// <summary>
/// The PC SDK's one engine component: it carries the SDK's frame tasks, runs delayed actions and
/// named repeating timers, and runs actions handed over from other threads on the main thread.
/// Everything but <see cref="RunOnMainThread"/> is for the main thread only.
/// </summary>
public sealed class KXPCGlobalBehaviour : Component
{
    private readonly OrderedDictionary<string, TimerItem> _timerList = new(StringComparer.Ordinal);
    private readonly List<TimerItem> _timerBackList = [];
    private readonly List<Action> _mainThreadActionsClone = [];

    /// <summary>The instance on the running engine, created with its own object (kept across scenes) when there is none.</summary>
    /// <exception cref="InvalidOperationException">No engine is running.</exception>
    public static KXPCGlobalBehaviour Instance
    {
        get
        {
            var engine = Engine.Current;
            var runtime = SdkRuntime.Current;
            var instance = runtime.GlobalBehaviour;
            if (instance == null || instance.IsDestroyed || instance.Engine != engine)
            {
                var holder = new GameObject(engine, KXPCDD.D("ijJhFdbrcK8BhiM4"));
                holder.MarkKeepAcrossScenes();
                instance = holder.AddComponent<KXPCGlobalBehaviour>();
                runtime.GlobalBehaviour = instance;
            }
            return instance;
        }
    }

    /// <summary>Makes sure the instance exists.</summary>
    public static void Init() => _ = Instance;

    /// <summary>
    /// Registers a timer under its name; nothing for a missing name or callback. A name already in
    /// use is refused with an error line and the registered timer stays.
    /// </summary>
    public static void AddTimerListener(KXParam? param, KXBack? back)
    {
        if (param == null || back == null)
        {
            return;
        }
        var item = new TimerItem(param, back);
        if (!item.IsAvail())
        {
            return;
        }
        var timers = Instance._timerList;
        if (!timers.TryAdd(item.name!, item))
        {
            KXPCLog.Error(KXPCDD.D("lioU+K6JAxt5exbjAiL6YWzwc0QJAE32crt6hioL1rt6Au6y4K+XAilZ1m") + item.name);
        }
    }

    public static void RemoveTimerListener(KXParam? param)
    {
        var name = new TimerItem(param, null).name;
        if (!string.IsNullOrEmpty(name))
        {
            Instance._timerList.Remove(name);
        }
    }

    public static void RemoveTimerListenerAll() => Instance._timerList.Clear();

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time; cannot be cancelled.</summary>
    public static void RunDelay(float seconds, Action? action) => Instance.StartFrameTask(Delay(seconds, action));

    /// <summary>Queues <paramref name="action"/> for the main thread's next tick; callable from any thread.</summary>
    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SdkRuntime.Current.MainThreadActions.Add(action);
    }

    protected override void Update()
    {
        ProcessTimerCallbacks();
        ProcessMainThreadCallbacks();
    }

    private void ProcessTimerCallbacks()
    {
        if (_timerList.Count == 0)
        {
            return;
        }
        var gameClock = (float)Engine.Time.Time;
        var realClock = (float)Engine.Time.RealtimeSinceStartup;
        var countKey = KXPCDD.D("hu8/cRl");
        foreach (var item in _timerList.Values)
        {
            if (item.listener == null)
            {
                continue;
            }
            var now = item.isStopOnPause ? gameClock : realClock;
            if (now - item.lastTime > Math.Max(item.interval, TimerItem.MinInterval))
            {
                item.backCount++;
                item.backData.put(countKey, item.backCount.ToString(CultureInfo.InvariantCulture));
                item.lastTime = now;
                _timerBackList.Add(item);
            }
        }
        try
        {
            foreach (var item in _timerBackList)
            {
                var data = item.backData.toJson();
                RunGuarded(() => item.listener!(KXCode.SUCC, "", data));
            }
        }
        finally
        {
            _timerBackList.Clear();
        }
    }

    private void ProcessMainThreadCallbacks()
    {
        var queue = SdkRuntime.Current.MainThreadActions;
        while (queue.MoveTo(_mainThreadActionsClone))
        {
            foreach (var action in _mainThreadActionsClone)
            {
                RunGuarded(action);
            }
            _mainThreadActionsClone.Clear();
        }
    }

    // One failing callback must not cost the others of its batch.
    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            KXPCLog.Error(KXPCDD.D("ciQgcB3jert6hilwhuQCcKt2huCwAxtXca1Z1m") + ex);
        }
    }

    private static IEnumerator Delay(float seconds, Action? action)
    {
        yield return new WaitForSeconds(seconds);
        action?.Invoke();
    }
}
