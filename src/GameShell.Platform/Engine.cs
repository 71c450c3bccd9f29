using GameShell.Platform.Gui;
using GameShell.Platform.Input;
using GameShell.Platform.Interpreter;
using GameShell.Platform.Logging;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.Storage;
using GameShell.Platform.Tasks;
using GameShell.Platform.Timing;

namespace GameShell.Platform;

/// <summary>
/// The small engine the shell runs on: the scene, component callbacks, frame tasks, clocks, input,
/// settings and storage. One frame is <see cref="Step"/> (logic) then <see cref="Draw"/> (commands);
/// hosts add input before and presentation after. The last engine created is <see cref="Current"/>
/// (kept by the current <see cref="PlatformRuntime"/>), the way engine code without a reference reaches it.
/// </summary>
public sealed class Engine
{

    private readonly List<GameObject> _roots = [];
    private readonly List<ISceneDrawer> _drawers = [];
    private readonly EngineMessageQueue _messages;
    private readonly string[] _layerNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public Engine(EngineOptions options)
    {
        Time = new GameTime(options.Clock);
        Tasks = new FrameTaskScheduler(Time, ReportException);
        Paths = options.Paths;
        Resources = new PackagedResources(options.ResourcesDirectory);
        Preferences = new Preferences(Path.Combine(Paths.PersistentDataPath, "prefs.json"));
        SortingLayers = options.SortingLayers;
        Gui = new GUISystem(this);
        _messages = new EngineMessageQueue(this);
        PlatformRuntime.Current.Engine = this;
    }

    /// <summary>The running engine. Throws when none was created.</summary>
    public static Engine Current => PlatformRuntime.Current.Engine ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The running engine, for code that may also run without one (made before it, or in a tool).</summary>
    /// <returns>False when no engine was created.</returns>
    public static bool TryGetCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Engine? engine)
    {
        engine = PlatformRuntime.Current.Engine;
        return engine != null;
    }

    public static bool HasCurrent => PlatformRuntime.Current.Engine != null;

    public GameTime Time { get; }

    public FrameTaskScheduler Tasks { get; }

    public ProcessSettings Settings { get; } = new();

    public DataPaths Paths { get; }

    public PackagedResources Resources { get; }

    public Preferences Preferences { get; }

    public InputState Input { get; } = new();

    public Screen Screen { get; } = new();

    /// <summary>The immediate-mode GUI: its passes run while the frame is drawn, their drawing lands above the UI tree.</summary>
    public GUISystem Gui { get; }

    /// <summary>Loads and runs the hot-update code of this run.</summary>
    public CodeInterpreter Interpreter { get; } = new();

    /// <summary>Sorting layer names, back to front; a canvas's layer index is its place here.</summary>
    public IReadOnlyList<string> SortingLayers { get; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    public bool QuitRequested { get; private set; }

    /// <summary>Raised for every error an engine callback or frame task let through.</summary>
    public event Action<string, Exception>? UnhandledException;

    internal ComponentLifecycle Lifecycle { get; } = new();

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Queues a message for the active object named <paramref name="objectName"/>: at the start of the
    /// next <see cref="Step"/>, on the main thread, every component on it with a public instance method
    /// <paramref name="methodName"/>(string) is called with <paramref name="argument"/>. Safe from any thread;
    /// a message without a receiver is logged and dropped.
    /// </summary>
    /// <exception cref="ArgumentNullException">An argument is null.</exception>
    public void SendMessage(string objectName, string methodName, string argument) =>
        _messages.Enqueue(objectName, methodName, argument);

    /// <summary>One frame of logic: clocks, queued messages, first-frame callbacks, per-frame ticks, frame tasks.</summary>
    public void Step()
    {
        Time.BeginFrame();
        _messages.Deliver();
        Lifecycle.RunFrame();
        Tasks.ResumeAll();
    }

    /// <summary>
    /// Builds the frame's draw commands: the GUI passes run first (so the fonts are ready for all
    /// of the frame's text), every registered drawer draws, and the GUI's drawing goes on top.
    /// </summary>
    public void Draw(DrawList list)
    {
        list.Clear();
        Gui.RunEvents();
        foreach (var drawer in _drawers)
        {
            drawer.Draw(list, Screen);
        }
        Gui.Emit(list);
    }

    public void AddDrawer(ISceneDrawer drawer)
    {
        var i = _drawers.Count;
        while (i > 0 && _drawers[i - 1].DrawLayer > drawer.DrawLayer)
        {
            i--;
        }
        _drawers.Insert(i, drawer);
    }

    public void RemoveDrawer(ISceneDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>Finds an object by its full path from a root ("URoot/Canvas/TopLayer"), active or not.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName)
            {
                continue;
            }
            var found = slash < 0 ? root : root.FindChild(path[(slash + 1)..]);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first active object of this name anywhere in the scene, depth-first.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var root in _roots)
        {
            var found = FindActive(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public int NameToLayer(string name) => Array.IndexOf(_layerNames, name);

    public string LayerToName(int layer) => layer >= 0 && layer < _layerNames.Length ? _layerNames[layer] : "";

    public int SortingLayerIndex(string name)
    {
        for (var i = 0; i < SortingLayers.Count; i++)
        {
            if (SortingLayers[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Destroys every root not marked to survive scene changes.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAcrossScenes)
            {
                root.Destroy();
            }
        }
    }

    /// <summary>Holds creation callbacks back until the scope ends (a whole scene file's objects are in place).</summary>
    public IDisposable DeferCreationCallbacks() => Lifecycle.Defer();

    public void ReportException(string where, Exception ex)
    {
        Log.Error($"{where}: {ex}");
        UnhandledException?.Invoke(where, ex);
    }

    internal void AddRoot(GameObject obj) => _roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    private static GameObject? FindActive(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (var child in obj.Children)
        {
            var found = FindActive(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
