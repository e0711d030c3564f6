using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Surface;

/// <summary>The surface scene's own controls: the reset, the way back, and what the session has to say (the camera switch is the app-wide button's).</summary>
public sealed class SurfaceControls : Behaviour
{
    public ARSession? arSession;

    /// <summary>How far above the bottom edge the hint ends, in UI units: clear of the record controls and the buttons.</summary>
    public const float HintAboveBottom = 156f;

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
            // Low in the picture, where the character seldom stands, above the record button; on a backing, since the
            // picture may be as bright as the text.
            float top = h - HintAboveBottom * h / Canvas.DefaultReferenceHeight - 44f, width = MathF.Min(620f, w - 48f);
            overlay.Panel(new ScreenRect((w - width) / 2, top, width, 44));
            overlay.Label(new ScreenRect((w - width) / 2 + 10, top + 4, width - 20, 36), hint);
        }
        if (overlay.Button(new ScreenRect(w - 200, h - 64, 180, 44), Engine.Say(Texts.Reset))) OnResetButtonClick();
        if (overlay.Button(new ScreenRect(20, h - 64, 180, 44), Engine.Say(Texts.BackToMenu))) Engine.Scenes.Load(SceneNames.Menu);
    }
}
