using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>A list of options set in the scene, asked whether any is on.</summary>
public sealed class OptionsConfig : Behaviour
{
    public List<Option> options = new();

    public bool AnyOptionsEnabled() => options.Any(o => o.enabled);
}
