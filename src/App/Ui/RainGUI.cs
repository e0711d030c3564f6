using ArStudio.App.Shell;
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
        float top = MenuButtonRoom.TopPixels(Engine);
        overlay.Panel(new ScreenRect(12, top, 190, 40));
        overlay.Label(new ScreenRect(22, top + 2, 40, 36), "Time");
        currentTime = overlay.HorizontalSlider(new ScreenRect(70, top + 13, 120, 15), currentTime, MinTimeScale, MaxTimeScale);
        Engine.Time.TimeScale = currentTime;
    }
}
