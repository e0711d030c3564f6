using ArStudio.App.Shell;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Surface;

/// <summary>The surface scene's own controls: the reset, the camera switch and what the session has to say.</summary>
public sealed class SurfaceControls : Behaviour
{
    public const string LostHint = "Tracking lost: move the camera slowly over the floor";
    public const string SearchingHint = "Looking for the floor: move the camera slowly over the floor";

    public ARSession? arSession;

    /// <summary>The line shown over the picture now, or null.</summary>
    public string? Hint => arSession?.Notice ?? (arSession?.State switch
    {
        SurfaceTrackingState.Lost => LostHint,
        SurfaceTrackingState.Initializing => SearchingHint,
        _ => null,
    });

    public void OnResetButtonClick() => Engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)?.GotoMainSceneReset();

    public void OnChangeCameraButtonClick() => arSession?.OnChangeCameraButtonClick();

    protected override void Gui(IOverlay overlay)
    {
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (Hint is { } hint) overlay.Label(new ScreenRect(w / 2 - 300, h - 120, 600, 36), hint);
        if (overlay.Button(new ScreenRect(w - 200, h - 64, 180, 44), "Reset")) OnResetButtonClick();
        if (overlay.Button(new ScreenRect(w - 400, h - 64, 180, 44), "Switch camera")) OnChangeCameraButtonClick();
        if (overlay.Button(new ScreenRect(20, h - 64, 180, 44), "Back to menu")) Engine.Scenes.Load(SceneNames.Menu);
    }
}
