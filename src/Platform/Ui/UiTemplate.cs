using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>A UI object design that can be built again and again: each instance is a new object tree at the scene root.</summary>
public sealed class UiTemplate(string name, Func<AppEngine, SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(AppEngine engine) => build(engine);

    public override string ToString() => Name;
}
