using ArStudio.App.Recording;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Shows the app-wide camera button only where it switches a camera, and the record button only where there is
/// a picture to film or a recording still runs (so that it can always be stopped). On a screen too narrow for
/// both, the open catalog panel has the top row to itself.
/// </summary>
public sealed class CameraControls : Behaviour
{
    public UiCanvasGroup? cameraButton;
    public UiCanvasGroup? recordButton;
    public ReplayCam? replay;
    public CatalogPanelPresenter? menu;

    /// <summary>The width, in UI units, that the open panel and the camera button need side by side.</summary>
    public float widthForBoth;

    protected override void Frame()
    {
        string scene = Engine.Scenes.ActiveSceneName;
        bool crowded = menu?.IsShown == true && cameraButton is not null && Canvas.Above(cameraButton.Owner) is { } canvas && canvas.Width < widthForBoth;
        Show(cameraButton, SceneNames.CameraSwitching.Contains(scene) && !crowded);
        Show(recordButton, SceneNames.Filmable.Contains(scene) || replay is { recordPart: true });
    }

    private static void Show(UiCanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
    }
}
