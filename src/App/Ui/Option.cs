using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>One named option of <see cref="OptionsConfig"/>, with the object it stands for.</summary>
public sealed class Option
{
    public string name = "";
    public bool enabled;
    public SceneObject? m_Object;
}
