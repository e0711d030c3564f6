namespace ArStudio.Platform.Engine;

/// <summary>Something attached to a scene object: behaviours, renderers, UI elements.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform Transform => Owner.Transform;

    /// <summary>The engine the owner lives in.</summary>
    public AppEngine Engine => Owner.Engine;

    public Log Log => Engine.Log;

    internal bool IsAttached => _owner is not null;

    /// <summary>Its teardown ran (destroyed call, release): it never runs again.</summary>
    internal bool IsTornDown { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public override string ToString() => $"{GetType().Name} on {_owner?.Name ?? "(detached)"}";
}
