/*
 * Drives component callbacks from creation to destruction. OnAdded places a component in the
 * ordered live list and wakes it at once, or queues it while a Defer scope is open; closing the
 * outermost scope wakes the queue. Changes of the enabled flag or of hierarchy activity lead to
 * OnEnable and OnDisable, and RunFrame ticks a snapshot of the live list. The Awoken, Started and
 * EnableCalled flags on each component keep callbacks from repeating or coming out of turn.
 */
namespace GameShell.Platform.Scenes;

/// <summary>
/// Calls components' engine callbacks at the right moments and keeps the per-frame list in
/// execution order. Exceptions from a callback are logged and do not stop the frame.
/// </summary>
internal sealed class ComponentLifecycle
{
    /// <summary>
    /// Sorted by ExecutionOrder as read at insertion; equal orders keep the order of adding.
    /// </summary>
    private readonly List<Component> _live = [];
    private readonly List<Component> _pendingAwake = [];
    /// <summary>
    /// Array copy of the live list, rebuilt only after a change, so callbacks may add or destroy
    /// components while a frame loops over it.
    /// </summary>
    private Component[] _snapshot = [];
    private bool _snapshotDirty;
    private long _nextCreationIndex;
    /// <summary>
    /// Number of open Defer scopes; they may nest, and callbacks wait until it is back to 0.
    /// </summary>
    private int _deferDepth;

    public void OnAdded(Component component)
    {
        component.CreationIndex = _nextCreationIndex++;
        Insert(component);
        if (_deferDepth > 0)
        {
            _pendingAwake.Add(component);
            return;
        }
        if (component.GameObject.ActiveInHierarchy)
        {
            AwakeAndEnable(component);
        }
    }

    /// <summary>Holds creation callbacks back until every object of a scene file is in place.</summary>
    public IDisposable Defer()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    /// <summary>
    /// Runs after the flag has changed. A component not yet awake is skipped because AwakeAndEnable
    /// reads the flag itself later.
    /// </summary>
    public void OnEnabledChanged(Component component)
    {
        if (!component.Awoken || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (component.Enabled)
        {
            CallEnable(component);
        }
        else
        {
            CallDisable(component);
        }
    }

    /// <summary>
    /// The caller reports only real changes of the root's effective state. While a scope is open
    /// nothing runs here, since EndDefer checks the activity of queued components itself.
    /// </summary>
    public void OnHierarchyActiveChanged(GameObject root)
    {
        if (_deferDepth > 0)
        {
            return;
        }
        var active = root.ActiveInHierarchy;
        Walk(root, c =>
        {
            if (active)
            {
                if (!c.Awoken)
                {
                    AwakeAndEnable(c);
                }
                else if (c.Enabled)
                {
                    CallEnable(c);
                }
            }
            else if (c.Awoken)
            {
                CallDisable(c);
                // Stopping comes after OnDisable, so tasks started in that callback end too.
                // Clearing only the Enabled flag does not come this way and leaves tasks running.
                c.Engine.Tasks.StopAll(c);
            }
        });
    }

    /// <summary>
    /// The caller passes the activity it saw before teardown began. The order is OnDisable,
    /// stopping tasks, marking as destroyed, then OnDestroy; a component that never woke gets
    /// neither callback.
    /// </summary>
    public void Destroy(Component component, bool wasActive)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        if (wasActive && component.Awoken)
        {
            CallDisable(component);
        }
        component.Engine.Tasks.StopAll(component);
        component.IsDestroyed = true;
        if (component.Awoken)
        {
            Safely(component, "OnDestroy", component.OnDestroy);
        }
        _live.Remove(component);
        _pendingAwake.Remove(component);
        _snapshotDirty = true;
    }

    /// <summary>Runs first-frame callbacks of components that have not started, then every per-frame tick.</summary>
    public void RunFrame()
    {
        // Both passes share one snapshot, so a component added during the frame first ticks in the
        // next one, while one destroyed or disabled midway fails the IsActiveAndEnabled check.
        var snapshot = Snapshot();
        foreach (var c in snapshot)
        {
            if (!c.Started && c.IsActiveAndEnabled && c.Awoken)
            {
                // Set before the call, so a Start that throws is not tried again.
                c.Started = true;
                Safely(c, "Start", c.Start);
            }
        }
        // A separate pass, so the Start calls of this frame are over before the first Update runs.
        foreach (var c in snapshot)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                // Called directly, not through Safely: a delegate per component per frame is garbage every frame.
                try
                {
                    c.Update();
                }
                catch (Exception ex)
                {
                    c.Engine.ReportException($"{c.GetType().Name}.Update on '{c.GameObject.Path}'", ex);
                }
            }
        }
    }

    private Component[] Snapshot()
    {
        if (_snapshotDirty)
        {
            _snapshot = _live.ToArray();
            _snapshotDirty = false;
        }
        return _snapshot;
    }

    private void Insert(Component component)
    {
        // Stable by execution order: after every component of the same or a lower order.
        var i = _live.Count;
        // Searches from the end: with orders 0, 0, 10, a new 0 passes only the 10 and lands at
        // index 2.
        while (i > 0 && _live[i - 1].ExecutionOrder > component.ExecutionOrder)
        {
            i--;
        }
        _live.Insert(i, component);
        _snapshotDirty = true;
    }

    private void EndDefer()
    {
        if (--_deferDepth > 0)
        {
            return;
        }
        // Copied and cleared first, because the callbacks below can add or destroy components.
        var pending = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var c in pending)
        {
            // An earlier Awake in this loop may have destroyed, woken or deactivated this one.
            // Components on inactive objects stay asleep until their object is activated.
            if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy)
            {
                AwakeAndEnable(c);
            }
        }
    }

    private static void AwakeAndEnable(Component c)
    {
        // Set before the call, so activity changes made inside Awake do not wake the component a
        // second time.
        c.Awoken = true;
        Safely(c, "Awake", c.Awake);
        // Checked afresh, since Awake may have disabled, destroyed or deactivated its own
        // component.
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            CallEnable(c);
        }
    }

    private static void CallEnable(Component c)
    {
        // EnableCalled pairs the callbacks: OnEnable cannot run twice without an OnDisable
        // between, and OnDisable needs an earlier OnEnable.
        if (c.EnableCalled)
        {
            return;
        }
        c.EnableCalled = true;
        Safely(c, "OnEnable", c.OnEnable);
    }

    private static void CallDisable(Component c)
    {
        if (!c.EnableCalled)
        {
            return;
        }
        c.EnableCalled = false;
        Safely(c, "OnDisable", c.OnDisable);
    }

    private static void Walk(GameObject obj, Action<Component> action)
    {
        // Loops over copies because the action runs callbacks that can change both lists.
        foreach (var c in obj.Components.ToArray())
        {
            action(c);
        }
        foreach (var child in obj.Children.ToArray())
        {
            // A child switched off itself was inactive before and stays so, and so does its
            // subtree.
            if (child.ActiveSelf)
            {
                Walk(child, action);
            }
        }
    }

    /// <summary>
    /// An exception goes to the engine's report with type, callback and object path, and the caller
    /// carries on.
    /// </summary>
    private static void Safely(Component c, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            c.Engine.ReportException($"{c.GetType().Name}.{callback} on '{c.GameObject.Path}'", ex);
        }
    }

    private sealed class DeferScope(ComponentLifecycle owner) : IDisposable
    {
        /// <summary>
        /// Guards against a second Dispose, which would lower the depth twice and end an outer
        /// scope early.
        /// </summary>
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                owner.EndDefer();
            }
        }
    }
}
