using ArStudio.App.Shell;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Surface;

/// <summary>The surface scene's own controls: the reset, the way back, and what the session has to say (the camera switch is the app-wide button's).</summary>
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

    protected override void Gui(IOverlay overlay)
    {
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (Hint is { } hint) overlay.Label(new ScreenRect(w / 2 - 300, h - 120, 600, 36), hint);
        if (overlay.Button(new ScreenRect(w - 200, h - 64, 180, 44), "Reset")) OnResetButtonClick();
        if (overlay.Button(new ScreenRect(20, h - 64, 180, 44), "Back to menu")) Engine.Scenes.Load(SceneNames.Menu);
    }
}
