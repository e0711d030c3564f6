/*
 * Moves currentPercent forward by elapsed seconds times speed while isOn is set, then writes it to
 * whichever of the fill image and text exist.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Advances a percentage every frame and shows it as the fill of a bar and a "NN%" text.</summary>
public sealed class ProgressBar : Behaviour
{
    public SceneObject? loadingBar;
    public SceneObject? textPercent;
    public bool isOn;
    public bool restart;
    public float currentPercent;
    public int speed;
    public bool enableSpecified;
    public bool enableLoop;
    public float specifiedValue;

    protected override void Frame() => Advance(Engine.Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        float p = currentPercent;
        bool wrapped = false;
        if (p <= 100f && isOn && !enableSpecified) p += dt * speed;
        if (p <= 100f && isOn && enableSpecified)
        {
            // Stops advancing once past specifiedValue; with looping, the same frame resets it. At
            // target 50 and speed 10, a 0.5 s frame takes 48 to 53, then to 0 if looping, else it
            // stays 53.
            if (p <= specifiedValue) p += dt * speed;
            if (enableLoop && p >= specifiedValue)
            {
                p = 0f;
                wrapped = true;
            }
        }
        if (!wrapped && (p == 100f || (p > 100f && restart))) p = 0f;
        currentPercent = p;

        var fill = loadingBar?.GetComponent<UiImage>();
        if (fill is not null) fill.FillAmount = p / 100f;
        var text = textPercent?.GetComponent<UiText>();
        // The cast drops the fraction, so 99.9 shows as 99%.
        if (text is not null) text.Text = ((int)p).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
