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
        overlay.Label(new ScreenRect(15, 30, 120, 35), "Time");
        currentTime = overlay.HorizontalSlider(new ScreenRect(50, 37, 120, 15), currentTime, MinTimeScale, MaxTimeScale);
        Engine.Time.TimeScale = currentTime;
    }
}
