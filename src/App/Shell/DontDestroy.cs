using ArStudio.Platform.Engine;

namespace ArStudio.App.Shell;

/// <summary>
/// Keeps the menu's UI canvas alive across scene loads; a later copy that arrives with the menu
/// scene removes itself.
/// </summary>
public sealed class DontDestroy : Behaviour
{
    public const string KeepUiTag = "keepui";
    public const string PersistentRootName = "UICanvas";

    protected override void Created()
    {
        if (Engine.Scenes.FindAllWithTag(KeepUiTag, includeInactive: true).Count >= 2) Engine.Destroy(Owner);
        Engine.KeepAcrossLoads(Owner);
    }

    protected override void Start()
    {
        if (Owner.Name == PersistentRootName && Engine.Settings.GetInt(SettingsKeys.SavedFirstRun) == 0)
            Engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
    }
}
