using ArStudio.App.Shell;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>The rain sample's time-scale slider, drawn in the immediate overlay; the scale stays when the scene is left.</summary>
public sealed class RainGUI : Behaviour
{
    public const float MinTimeScale = 0.02f;
    public const float MaxTimeScale = 1f;

    public float currentTime = 1f;

    /// <summary>Where the slider lies (screen pixels from the top): below the menu button's row.</summary>
    public static ScreenRect SliderRect(AppEngine engine) => new(70, TopRow.TopPixels(engine) + 13, 120, 15);

    protected override void Gui(IOverlay overlay)
    {
        var slider = SliderRect(Engine);
        overlay.Panel(new ScreenRect(12, slider.Y - 13, 190, 40));
        overlay.Label(new ScreenRect(22, slider.Y - 11, 40, 36), Engine.Say(Texts.Time));
        currentTime = overlay.HorizontalSlider(slider, currentTime, MinTimeScale, MaxTimeScale);
        Engine.Time.TimeScale = currentTime;
    }
}
