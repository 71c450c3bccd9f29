using System.Collections;
using GameShell.Platform.Tasks;

namespace GameShell.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, in order: <see cref="Awake"/>
/// when the component is created on an active object (or when its object first becomes active),
/// <see cref="OnEnable"/>, <see cref="Start"/> before its first per-frame tick, <see cref="Update"/>
/// once per frame, and <see cref="OnDisable"/> / <see cref="OnDestroy"/> on the way out.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Engine Engine => GameObject.Engine;

    /// <summary>Callbacks of lower orders run first within a frame; ties keep creation order.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal long CreationIndex { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a frame task owned by this component; its first step runs now.</summary>
    public FrameTask StartFrameTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopFrameTask(FrameTask? task)
    {
        if (task != null)
        {
            Engine.Tasks.Stop(task);
        }
    }

    public void StopAllFrameTasks() => Engine.Tasks.StopAll(this);

    /// <summary>
    /// Sets the scene setting <paramref name="name"/> without reflection. False when it is not one
    /// this type sets itself: the scene loader then finds the member by reflection, as it does for
    /// every setting of a game's own components. The engine's and the shell's components set their
    /// members here, an override handing what it does not know to its base type.
    /// </summary>
    /// <exception cref="SceneFileException">The value cannot be read as the member's type.</exception>
    protected internal virtual bool TrySetSetting(string name, SceneSetting setting)
    {
        if (name == nameof(Enabled))
        {
            Enabled = setting.AsBool();
            return true;
        }
        return false;
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
