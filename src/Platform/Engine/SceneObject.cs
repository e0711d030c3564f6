namespace ArStudio.Platform.Engine;

/// <summary>A node of the scene graph: a name, a tag, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the scene root of <paramref name="engine"/>, or under <paramref name="parent"/>.</summary>
    public SceneObject(AppEngine engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        if (parent is null) engine.Scenes.AddRoot(this);
        else SetParent(parent, keepWorldPosition: false);
    }

    public AppEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Render/culling layer (0..31).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once <see cref="AppEngine.Destroy"/> was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>This object or one above it is to be destroyed at the end of the frame.</summary>
    public bool IsGoing => IsDestroyRequested || (Parent?.IsGoing ?? false);

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>Activates or deactivates the object; behaviours below it get their enable/disable calls.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        if (was != ActiveInHierarchy) Engine.Lifecycle.HierarchyActivationChanged(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        var world = Transform.LocalToWorld;
        bool was = Parent is null ? _activeSelf : ActiveInHierarchy;
        if (Parent is null) Engine.Scenes.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) Engine.Scenes.AddRoot(this);
        else parent._children.Add(this);
        if (keepWorldPosition) Transform.SetWorldMatrix(world);
        if (was != ActiveInHierarchy) Engine.Lifecycle.HierarchyActivationChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (so scenes can set its fields first).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException($"{component} is already attached.");
        component.Attach(this);
        _components.Add(component);
        Engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => _components.OfType<T>();

    /// <summary>This object's and its descendants' components of type T, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components) if (c is T t) yield return t;
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Depth-first walk, this object first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    /// <summary>Finds a descendant by a relative path such as "Main Content/Tabs/Tab 1" (inactive ones too).</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/'))
        {
            current = current._children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name && !c.IsDestroyed);

    /// <summary>Path from the root, names joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void DetachFromParentForDestroy()
    {
        if (Parent is null) Engine.Scenes.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    public override string ToString() => Name;
}
