using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Surface;

/// <summary>The surface scene's own controls: the reset, the way back, and what the session has to say (the camera switch is the app-wide button's).</summary>
public sealed class SurfaceControls : Behaviour
{
    public ARSession? arSession;

    /// <summary>The line shown over the picture now, or null.</summary>
    public string? Hint => arSession?.Notice ?? (arSession?.State switch
    {
        SurfaceTrackingState.Lost => Engine.Say(Texts.TrackingLost),
        SurfaceTrackingState.Initializing => Engine.Say(Texts.LookingForFloor),
        _ => null,
    });

    public void OnResetButtonClick() => Engine.Scenes.FindObjectOfType<SceneSwitcher>(includeInactive: true)?.GotoMainSceneReset();

    protected override void Gui(IOverlay overlay)
    {
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (Hint is { } hint)
        {
            // Below the top row, clear of the buttons at the bottom; on a backing, since the picture may be as bright as the text.
            float top = TopRow.TopPixels(Engine), width = MathF.Min(620f, w - 48f);
            overlay.Panel(new ScreenRect((w - width) / 2, top, width, 44));
            overlay.Label(new ScreenRect((w - width) / 2 + 10, top + 4, width - 20, 36), hint);
        }
        if (overlay.Button(new ScreenRect(w - 200, h - 64, 180, 44), Engine.Say(Texts.Reset))) OnResetButtonClick();
        if (overlay.Button(new ScreenRect(20, h - 64, 180, 44), Engine.Say(Texts.BackToMenu))) Engine.Scenes.Load(SceneNames.Menu);
    }
}
