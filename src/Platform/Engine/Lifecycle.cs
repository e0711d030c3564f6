namespace ArStudio.Platform.Engine;

/// <summary>Keeps the behaviours and calls their lifecycle methods in the engine's order.</summary>
public sealed class Lifecycle
{
    private readonly AppEngine _engine;
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Component> _components = new();
    private Behaviour[] _snapshot = Array.Empty<Behaviour>();
    private bool _snapshotStale;
    private readonly List<Behaviour> _deferredCreation = new();
    private int _deferDepth;

    internal Lifecycle(AppEngine engine) => _engine = engine;

    /// <summary>Every attached component of every live object.</summary>
    internal IReadOnlyList<Component> Components => _components;

    // Frame phases iterate a copy, so behaviours may be added or destroyed while they run.
    private Behaviour[] Snapshot()
    {
        if (_snapshotStale) { _snapshot = _behaviours.ToArray(); _snapshotStale = false; }
        return _snapshot;
    }

    /// <summary>While a scene is being built, creation calls wait until every object of it exists.</summary>
    internal void BeginDeferCreation() => _deferDepth++;

    internal void EndDeferCreation()
    {
        if (--_deferDepth > 0) return;
        var pending = _deferredCreation.ToArray();
        _deferredCreation.Clear();
        foreach (var b in pending) Activate(b);
    }

    internal void ComponentAdded(Component component)
    {
        _components.Add(component);
        if (component is not Behaviour b) return;
        _behaviours.Add(b);
        _snapshotStale = true;
        if (_deferDepth > 0) _deferredCreation.Add(b);
        else Activate(b);
    }

    internal void HierarchyActivationChanged(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var b in o.Components.OfType<Behaviour>().ToArray())
            {
                if (_deferredCreation.Contains(b)) continue;
                if (b.Owner.ActiveInHierarchy) Activate(b);
                else Deactivate(b);
            }
        if (!root.ActiveInHierarchy) _engine.Routines.StopAllOf(root);
    }

    internal void EnabledChanged(Behaviour b)
    {
        if (_deferredCreation.Contains(b)) return;
        if (b.IsActiveAndEnabled) Activate(b);
        else Deactivate(b);
    }

    private void Activate(Behaviour b)
    {
        if (!b.Owner.ActiveInHierarchy || b.Owner.IsDestroyed) return;
        if (!b.WasCreated)
        {
            b.WasCreated = true;
            Guard(b, "created", static x => x.CallCreated());
        }
        if (b.IsActiveAndEnabled && !b.EnableNotified)
        {
            b.EnableNotified = true;
            Guard(b, "enabled", static x => x.CallEnabled());
        }
    }

    private void Deactivate(Behaviour b)
    {
        if (!b.EnableNotified) return;
        b.EnableNotified = false;
        Guard(b, "disabled", static x => x.CallDisabled());
    }

    internal void RunStarts()
    {
        foreach (var b in Snapshot())
        {
            // An object already asked to go never starts (a second copy of a kept canvas, say).
            if (b.WasStarted || !b.WasCreated || !b.IsActiveAndEnabled || b.Owner.IsGoing) continue;
            b.WasStarted = true;
            Guard(b, "start", static x => x.CallStart());
        }
    }

    internal void ForEachRunning(string phase, Action<Behaviour> call)
    {
        foreach (var b in Snapshot())
            if (b.WasStarted && b.IsActiveAndEnabled) Guard(b, phase, call);
    }

    internal void FocusChanged(bool hasFocus) =>
        ForEachRunning("focus", b => b.CallFocusChanged(hasFocus));

    internal void Destroy(SceneObject root)
    {
        var objects = root.SelfAndDescendants().ToList();
        TearDown(objects.SelectMany(o => o.Components).ToList());
        root.DetachFromParentForDestroy();
        foreach (var o in objects) o.IsDestroyed = true;
    }

    internal void DestroyComponent(Component c)
    {
        TearDown([c]);
        if (c.IsAttached) c.Owner.RemoveComponent(c);
    }

    /// <summary>
    /// The one way components go: every behaviour's disabled and destroyed calls first (they may still use their
    /// siblings), then each is forgotten and released. Guarded throughout, and a component goes only once.
    /// </summary>
    private void TearDown(IReadOnlyList<Component> components)
    {
        var going = components.Where(c => !c.IsTornDown).ToList();
        foreach (var c in going) c.IsTornDown = true;
        foreach (var b in going.OfType<Behaviour>())
        {
            _engine.Routines.StopAll(b);
            Deactivate(b);
            if (b.WasCreated) Guard(b, "destroyed", static x => x.CallDestroyed());
            _behaviours.Remove(b);
            _deferredCreation.Remove(b);
            _snapshotStale = true;
        }
        foreach (var c in going)
        {
            _components.Remove(c);
            if (c is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { _engine.Log.Exception($"Releasing {c.GetType().Name} on '{c.Owner.Name}' failed", e); }
        }
    }

    /// <summary>Failures are caught at the behaviour boundary and logged with their cause; the app keeps running.</summary>
    private void Guard(Behaviour b, string phase, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e)
        {
            _engine.Log.Exception($"{b.GetType().Name}.{phase} on '{b.Owner.Name}' failed", e);
        }
    }
}
