using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Keeps the menu's UI canvas alive across scene loads; a later copy that arrives with the menu
/// scene removes itself. It also prepares the watermark canvas (off, in front of the main camera)
/// and hides the record controls' delete button.
/// </summary>
public sealed class DontDestroy : Behaviour
{
    public const string KeepUiTag = "keepui";
    public const string PersistentRootName = "UICanvas";
    public const string WatermarkTag = "watermark";
    public const string MainCameraTag = "MainCamera";
    public const string DeleteRecordButtonName = "DeleteRecordButton";

    protected override void Created()
    {
        if (Engine.Scenes.FindAllWithTag(KeepUiTag, includeInactive: true).Count >= 2) Engine.Destroy(Owner);
        Engine.KeepAcrossLoads(Owner);

        var watermark = Engine.Scenes.FindAllWithTag(WatermarkTag, includeInactive: true).FirstOrDefault()?.GetComponent<Canvas>();
        if (watermark is not null)
        {
            watermark.RenderMode = CanvasRenderMode.CameraSpace;
            watermark.Camera = Engine.Scenes.FindAllWithTag(MainCameraTag, includeInactive: true).FirstOrDefault()?.GetComponent<SceneCamera>();
            watermark.IsEnabled = false;
        }

        if (Engine.Scenes.FindIncludingInactive(DeleteRecordButtonName)?.GetComponent<UiCanvasGroup>() is { } deleteButton)
        {
            deleteButton.Alpha = 0f;
            deleteButton.BlocksRaycasts = false;
        }
    }

    protected override void Start()
    {
        if (Owner.Name == PersistentRootName && Engine.Settings.GetInt(SettingsKeys.SavedFirstRun) == 0)
            Engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
    }
}
