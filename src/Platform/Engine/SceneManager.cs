namespace ArStudio.Platform.Engine;

/// <summary>
/// Scenes by name. A load replaces every root object that is not kept across loads; an immediate
/// load takes effect at the end of the frame, an asynchronous one at the end of the next frame,
/// after which its completion callback runs.
/// </summary>
public sealed class SceneManager
{
    private readonly AppEngine _engine;
    private readonly Dictionary<string, Action<AppEngine>> _builders = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _roots = new();
    private readonly List<PendingLoad> _pending = new();

    private sealed class PendingLoad(string name, int frameEndsToSkip, Action<SceneLoad>? completed)
    {
        public string Name { get; } = name;
        public int FrameEndsToSkip { get; set; } = frameEndsToSkip;
        public Action<SceneLoad>? Completed { get; } = completed;
        public long AskedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    internal SceneManager(AppEngine engine) => _engine = engine;

    /// <summary>Name of the scene on show; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>When the load of the scene on show was asked for (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long ActiveSceneAskedAt { get; private set; }

    public IReadOnlyCollection<string> RegisteredNames => _builders.Keys;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Registers the builder that creates a scene's objects.</summary>
    public void Register(string name, Action<AppEngine> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public void Load(string name) => Enqueue(name, 0, null);

    public void LoadAsync(string name, Action<SceneLoad>? completed = null) =>
        Enqueue(name, 1, completed);

    private void Enqueue(string name, int frameEndsToSkip, Action<SceneLoad>? completed)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
            return;
        }
        _pending.Add(new PendingLoad(name, frameEndsToSkip, completed));
    }

    /// <summary>Builds a scene right away (used for the first scene, before the frame loop runs).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
            return;
        }
        Switch(name, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    internal void ProcessPending()
    {
        var due = _pending.Where(p => p.FrameEndsToSkip == 0).ToList();
        foreach (var p in _pending) if (p.FrameEndsToSkip > 0) p.FrameEndsToSkip--;
        foreach (var load in due)
        {
            _pending.Remove(load);
            Switch(load.Name, load.AskedAt);
            if (load.Completed is null) continue;
            try { load.Completed(new SceneLoad(load.Name, true)); }
            catch (Exception e) { _engine.Log.Exception($"Scene load completion for '{load.Name}' failed", e); }
        }
    }

    private void Switch(string name, long askedAt)
    {
        ActiveSceneAskedAt = askedAt;
        foreach (var root in _roots.Where(r => !r.KeepAcrossLoads).ToArray())
            _engine.Lifecycle.Destroy(root);
        ActiveSceneName = name;
        _engine.Lifecycle.BeginDeferCreation();
        try { _builders[name](_engine); }
        catch (Exception e) { _engine.Log.Exception($"Scene '{name}' failed to build", e); }
        finally { _engine.Lifecycle.EndDeferCreation(); }
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every live object, depth first from each root, inactive ones included.</summary>
    public IEnumerable<SceneObject> AllObjects() =>
        _roots.ToArray().SelectMany(r => r.SelfAndDescendants()).Where(o => !o.IsDestroyed);

    /// <summary>The first active object with this name.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The first object with this name, active or not.</summary>
    public SceneObject? FindIncludingInactive(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Finds by a path of names from a root, such as "UICanvas/Menu/Tab 1" (inactive objects too).</summary>
    public SceneObject? FindByPath(string path)
    {
        path = path.TrimStart('/');
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots.Where(r => r.Name == rootName && !r.IsDestroyed))
        {
            var found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public IReadOnlyList<SceneObject> FindAllWithTag(string tag, bool includeInactive = false) =>
        AllObjects().Where(o => o.Tag == tag && (includeInactive || o.ActiveInHierarchy)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        AllObjects().Where(o => includeInactive || o.ActiveInHierarchy).SelectMany(o => o.GetComponents<T>());
}
