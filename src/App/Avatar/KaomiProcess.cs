using ArStudio.App.Launch;
using ArStudio.Platform.Engine;
using ArStudio.Vision;
using ArStudio.Vision.Packaging;

namespace Kaomi;

/// <summary>
/// One stage of the face-driven avatar pipeline. The driver (<see cref="KaomiControllManager"/>) sets it up
/// and runs it in list order; with <see cref="callInEngineLifeCycle"/> it also runs itself from the
/// engine's callbacks. Destruction always disposes it.
/// </summary>
public abstract class KaomiProcess : Behaviour
{
    /// <summary>Run from the engine's own callbacks as well as (or instead of) the driver.</summary>
    public bool callInEngineLifeCycle;

    protected override void Created() => InterfaceRestrictionCheck.Check(this, Log);

    protected override void Start()
    {
        if (callInEngineLifeCycle) Setup();
    }

    protected override void FixedStep()
    {
        if (callInEngineLifeCycle) FixedUpdateValue();
    }

    protected override void Frame()
    {
        if (callInEngineLifeCycle) UpdateValue();
    }

    protected override void AfterFrame()
    {
        if (callInEngineLifeCycle) LateUpdateValue();
    }

    protected override void Destroyed() => Dispose();

    public virtual void Setup() { }

    public virtual void FixedUpdateValue() { }

    public virtual void UpdateValue() { }

    public virtual void LateUpdateValue() { }

    /// <summary>Releases what the stage holds; the engine calls it when the stage is destroyed.</summary>
    public virtual void Dispose() { }

    public virtual string GetDescription() => "";

    public virtual void NullCheck(object? obj, string name)
    {
        if (obj == null) NullWarning(name);
    }

    public virtual void NullWarning(string name) => Log.Warning("[" + QualifiedName + "] " + name + " == null");

    /// <summary>"Kaomi." and the class name, as the stage's log lines name it.</summary>
    public string QualifiedName => "Kaomi." + GetType().Name;

    /// <summary>Gone from the scene: its object or the stage itself was destroyed.</summary>
    public bool IsGone => Owner.IsDestroyed || Owner.IsGoing || !Owner.Components.Contains(this);

    /// <summary>The vision code's log lines into the engine's log.</summary>
    protected IVisionLog VisionLog => new EngineVisionLog(Log);

    /// <summary>
    /// The private copy of a packaged file (made on first use, not refreshed); "" after two warning lines when
    /// the packaged file cannot be read.
    /// </summary>
    protected string ResolvePackaged(string package, string fileName) =>
        new PackagedFileResolver(Engine.Folders.PackagedRoot, Engine.Folders.PrivateRoot, VisionLog).Resolve(package, fileName);

    /// <summary>
    /// The interface cache behind an input reference: while the cache is empty and the reference is set,
    /// the first component on the referenced stage's object that offers <typeparamref name="T"/> is looked up
    /// and kept. A found interface is never looked up again; a failed lookup is repeated on every call.
    /// </summary>
    protected static T? LookUp<T>(KaomiProcess? reference, ref T? cache) where T : class
    {
        if (cache == null && reference != null && !reference.Owner.IsDestroyed)
            cache = reference.Owner.GetComponent<T>();
        return cache;
    }
}
