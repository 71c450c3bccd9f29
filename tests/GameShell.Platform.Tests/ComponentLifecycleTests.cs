/*
 * Pins down when a component's callbacks run and how objects are activated, found and unloaded.
 * Probe components write tagged callback names to one static trace, and the tests compare that
 * trace after adding components, toggling objects or running frames on a TestEngine. The trace
 * outlives a test instance, so the constructor clears it, and the serial collection keeps other
 * tests from writing to it meanwhile.
 */
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class ComponentLifecycleTests : IDisposable
{
    private static readonly List<string> s_trace = [];
    private readonly TestEngine _t = new();

    public ComponentLifecycleTests() => s_trace.Clear();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Callbacks_run_in_engine_order_across_frames()
    {
        var obj = new GameObject(_t.Engine, "o");
        obj.AddComponent<Probe>(p => p.Tag = "p");
        // Both callbacks have run before AddComponent returns; Start waits for the first frame and
        // does not repeat on the second.
        Assert.Equal(["p.Awake", "p.OnEnable"], s_trace);
        _t.Frames(2);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.Update"], s_trace);
        obj.Destroy();
        // No frame runs after Destroy, so the two closing callbacks must come from the call
        // itself.
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], s_trace.TakeLast(2));
    }

    [Fact]
    public void Configure_runs_before_awake()
    {
        var seen = "";
        new GameObject(_t.Engine, "o").AddComponent<Probe>(p =>
        {
            p.Tag = "set";
            // Awake would already be in the trace if it had run before this callback, so an empty
            // string proves the order.
            seen = string.Join(",", s_trace);
        });
        Assert.Equal("", seen);
        Assert.Equal("set.Awake", s_trace[0]);
    }

    [Fact]
    public void Higher_execution_order_ticks_later_regardless_of_creation_order()
    {
        var obj = new GameObject(_t.Engine, "o");
        // Added first on purpose: creation order alone would put it ahead of the early probe.
        obj.AddComponent<LateProbe>(p => p.Tag = "late");
        obj.AddComponent<Probe>(p => p.Tag = "early");
        s_trace.Clear();
        _t.Frame();
        // Both Start calls come before either Update, so order applies within a phase, not
        // component by component.
        Assert.Equal(["early.Start", "late.Start", "early.Update", "late.Update"], s_trace);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_and_toggles_enable()
    {
        var parent = new GameObject(_t.Engine, "parent");
        var child = new GameObject("child", parent);
        parent.SetActive(false);
        // The child is active itself but its parent is not, which is enough to hold back Awake.
        child.AddComponent<Probe>(p => p.Tag = "c");
        _t.Frame();
        Assert.Empty(s_trace);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], s_trace);
        parent.SetActive(false);
        // Repeating the same state must not add a second OnDisable; the following activation adds
        // OnEnable but no second Awake.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], s_trace);
    }

    [Fact]
    public void Disabled_component_gets_no_ticks()
    {
        var probe = new GameObject(_t.Engine, "o").AddComponent<Probe>(p => p.Tag = "p");
        _t.Frame();
        probe.Enabled = false;
        // Cleared after disabling, so the OnDisable entry does not count as a tick.
        s_trace.Clear();
        _t.Frames(2);
        Assert.Empty(s_trace);
    }

    [Fact]
    public void Throwing_awake_is_reported_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var obj = new GameObject(_t.Engine, "o");
        obj.AddComponent<Throwing>();
        // Sits on the same object as the failing component, which shows that one failure does not
        // stop its neighbours.
        obj.AddComponent<Probe>(p => p.Tag = "p");
        _t.Frame();
        Assert.Contains(log.Errors, e => e.Contains("Throwing.Awake") && e.Contains("awake failed"));
        Assert.Contains("p.Update", s_trace);
    }

    /// <summary>
    /// A path starts at a root object and a missing part gives null. Canvas is inactive here, which
    /// also makes TopLayer inactive in the hierarchy, yet the path still reaches it.
    /// </summary>
    [Theory]
    [InlineData("URoot", "URoot")]
    [InlineData("URoot/Canvas/TopLayer", "TopLayer")]
    [InlineData("URoot/Canvas/Missing", null)]
    [InlineData("Other", null)]
    public void Find_by_path_reaches_inactive_objects(string path, string? expected)
    {
        var root = new GameObject(_t.Engine, "URoot");
        var canvas = new GameObject("Canvas", root);
        new GameObject("TopLayer", canvas);
        canvas.SetActive(false);
        Assert.Equal(expected, _t.Engine.Find(path)?.Name);
    }

    [Fact]
    public void Find_by_name_sees_only_active_objects()
    {
        var root = new GameObject(_t.Engine, "URoot");
        var hidden = new GameObject("Target", root);
        hidden.SetActive(false);
        Assert.Null(_t.Engine.FindByName("Target"));
        hidden.SetActive(true);
        Assert.Same(hidden, _t.Engine.FindByName("Target"));
    }

    [Fact]
    public void Unloading_the_scene_keeps_objects_marked_to_survive()
    {
        var kept = new GameObject(_t.Engine, "kept");
        // The mark is set on the child, yet the root survives: keeping one object keeps the tree
        // it belongs to.
        new GameObject("child", kept).MarkKeepAcrossScenes();
        var gone = new GameObject(_t.Engine, "gone");
        _t.Engine.UnloadScene();
        Assert.Equal([kept], _t.Engine.RootObjects);
        Assert.True(gone.IsDestroyed);
    }

    private class Probe : Component
    {
        /// <summary>
        /// Set through the configure callback, because Awake already uses it.
        /// </summary>
        public string Tag = "";

        protected internal override void Awake() => s_trace.Add(Tag + ".Awake");

        protected internal override void OnEnable() => s_trace.Add(Tag + ".OnEnable");

        protected internal override void Start() => s_trace.Add(Tag + ".Start");

        protected internal override void Update() => s_trace.Add(Tag + ".Update");

        protected internal override void OnDisable() => s_trace.Add(Tag + ".OnDisable");

        protected internal override void OnDestroy() => s_trace.Add(Tag + ".OnDestroy");
    }

    private sealed class LateProbe : Probe
    {
        /// <summary>
        /// Above the order of a plain Probe, so this one ticks after it.
        /// </summary>
        public override int ExecutionOrder => 1;
    }

    private sealed class Throwing : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake failed");
    }
}
