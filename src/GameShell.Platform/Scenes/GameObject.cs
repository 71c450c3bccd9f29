/*
 * Holds the scene tree and the components attached to it. Each object sits either in its parent's
 * child list or among the engine's roots, and SetParent and Destroy keep that placement in step
 * with Parent. Activity is worked out from the object's own flag and its ancestors; SetActive and
 * SetParent compare it before and after a change and tell the engine's lifecycle only when it
 * differs. Components enter through Attach, which configures them before the lifecycle may wake
 * them.
 */
namespace GameShell.Platform.Scenes;

/// <summary>A node of the scene tree: a name, children, components, an active flag and a layer.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of <paramref name="engine"/>'s scene.</summary>
    public GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        engine.AddRoot(this);
    }

    /// <summary>Creates an object under <paramref name="parent"/>.</summary>
    public GameObject(string name, GameObject parent)
    {
        Engine = parent.Engine;
        Name = name;
        Parent = parent;
        parent._children.Add(this);
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public GameObject? Parent { get; private set; }

    /// <summary>
    /// A live view, not a copy: code that may add, move or destroy children while looping should
    /// loop over a copy.
    /// </summary>
    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Index into the engine's layer names ("Default" is 0, "UI" is 5).</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed on each read by walking up the parents, so one inactive or destroyed ancestor makes
    /// the whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; private set; }

    /// <summary>Survives <see cref="Engine.UnloadScene"/>; only meaningful on a root object.</summary>
    public bool KeepAcrossScenes { get; private set; }

    /// <summary>The names from the root down, joined by "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>
    /// Marks the topmost ancestor, so it can be called on any object in the tree and keeps that
    /// whole tree.
    /// </summary>
    public void MarkKeepAcrossScenes()
    {
        Root.KeepAcrossScenes = true;
    }

    public GameObject Root => Parent == null ? this : Parent.Root;

    /// <summary>
    /// Under an inactive parent the flag is only stored: the effective state stays false and no
    /// callback runs. It takes effect once the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (wasActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.OnHierarchyActiveChanged(this);
        }
    }

    /// <summary>Moves the object under another parent (or to the root when null).</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent)
        {
            return;
        }
        // Walks up from the new parent. Meeting this object on the way means the move would close
        // a loop, and the recursive Path, Root and ActiveInHierarchy would then not end. It runs
        // before any list changes, so a refused move leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{parent!.Path}'.");
            }
        }
        // Read before the move, because the answer depends on the ancestors.
        var wasActive = ActiveInHierarchy;
        if (Parent == null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
        Parent = parent;
        if (parent == null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
        }
        // Moving from an active parent to an inactive one disables the subtree, and the reverse
        // wakes or enables it. A move between two active parents triggers no callbacks.
        if (wasActive != ActiveInHierarchy)
        {
            Engine.Lifecycle.OnHierarchyActiveChanged(this);
        }
    }

    /// <summary>
    /// Configure runs before Awake, as in the overload that takes a Type. The cast holds because
    /// Attach passes back the instance created here.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        Attach(component, c => configure?.Invoke((T)c));
        return component;
    }

    /// <summary>
    /// Adds a component of a type known only at run time (scene files). <paramref name="configure"/>
    /// runs before the creation callback, so settings are in place when it runs.
    /// </summary>
    public Component AddComponent(Type type, Action<Component>? configure = null)
    {
        // Checked here because the type is known only at run time; the generic overload has the
        // compiler enforce the same through its constraints.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        Attach(component, configure);
        return component;
    }

    /// <summary>
    /// Returns the first match in the order of attaching. T may be an interface or a base class,
    /// since only a reference type is required.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>This object's component or the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Applies at each level of the recursion, so an inactive child is skipped with everything
        // below it.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, so results of several calls can be
    /// gathered. An object's own components come before those of its children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                results.Add(match);
            }
        }
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>Finds a descendant by a relative path of names ("Canvas/TopLayer"); inactive ones too.</summary>
    public GameObject? FindChild(string relativePath)
    {
        var current = this;
        // Empty parts are dropped, so "/Canvas//TopLayer" works like "Canvas/TopLayer", and an
        // empty path returns this object.
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    // The first child with the name is taken with no way back: given two children
                    // named "Canvas", only the first is searched for "TopLayer".
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        // Read before teardown and handed to the lifecycle, which calls OnDisable only on
        // components of objects that were active.
        var wasActive = ActiveInHierarchy;
        // Children go first, so their callbacks run while this object and its components still
        // exist. The copy is needed because each child removes itself from the list.
        foreach (var child in _children.ToArray())
        {
            child.Destroy();
        }
        foreach (var c in _components.ToArray())
        {
            Engine.Lifecycle.Destroy(c, wasActive);
        }
        _components.Clear();
        // Set only after the component callbacks, so during OnDisable and OnDestroy the object
        // does not yet count as destroyed. From here on Attach refuses new components.
        IsDestroyed = true;
        if (Parent == null)
        {
            Engine.RemoveRoot(this);
        }
        else
        {
            Parent._children.Remove(this);
        }
    }

    /// <summary>
    /// Only takes the component off the list; it runs no callbacks and does not touch the
    /// lifecycle's own lists.
    /// </summary>
    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Path;

    private void Attach(Component component, Action<Component>? configure)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        }
        // The owner must be set first, because a component reaches the engine through its object
        // and configure may need it.
        component.GameObject = this;
        _components.Add(component);
        // Runs while the component is not yet awake, so setting Enabled to false here only stores
        // the flag, and OnEnable is then left out after Awake.
        configure?.Invoke(component);
        // Comes last because it may call Awake and OnEnable at once, and those should find the
        // component attached and configured.
        Engine.Lifecycle.OnAdded(component);
    }
}
