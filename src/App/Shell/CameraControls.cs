using ArStudio.App.Recording;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Shell;

/// <summary>
/// Shows the app-wide camera button only where it switches a camera, and the record button only where there is
/// a picture to film or a recording still runs (so that it can always be stopped).
/// </summary>
public sealed class CameraControls : Behaviour
{
    public UiCanvasGroup? cameraButton;
    public UiCanvasGroup? recordButton;
    public ReplayCam? replay;

    protected override void Frame()
    {
        string scene = Engine.Scenes.ActiveSceneName;
        Show(cameraButton, SceneNames.CameraSwitching.Contains(scene));
        Show(recordButton, SceneNames.Filmable.Contains(scene) || replay is { recordPart: true });
    }

    private static void Show(UiCanvasGroup? group, bool on)
    {
        if (group is null) return;
        group.Alpha = on ? 1f : 0f;
        group.BlocksRaycasts = on;
    }
}
