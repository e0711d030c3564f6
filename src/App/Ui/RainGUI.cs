using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>The rain sample's time-scale slider, drawn in the immediate overlay; the scale stays when the scene is left.</summary>
public sealed class RainGUI : Behaviour
{
    public const float MinTimeScale = 0.02f;
    public const float MaxTimeScale = 1f;

    public float currentTime = 1f;

    protected override void Gui(IOverlay overlay)
    {
        // Below the app's menu button.
        overlay.Label(new ScreenRect(15, 80, 120, 35), "Time");
        currentTime = overlay.HorizontalSlider(new ScreenRect(60, 87, 120, 15), currentTime, MinTimeScale, MaxTimeScale);
        Engine.Time.TimeScale = currentTime;
    }
}
