/*
 * Drives a progress bar by hand with fixed time steps and checks the path its value takes, not
 * just where it ends. The table sets up one bar for each configuration, and the theory wires in a
 * fill image and a label, advances the bar and studies the recorded values.
 */
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class ProgressBarTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Builds new bars on each read, since Advance changes them. At speed 50 a frame adds 0.83, so
    /// 120 frames reach about 100. With a step of 0.1 s each call adds exactly 5: the 20th reaches
    /// 100 and drops to 0, so the highest value seen is 95 and the 21st call ends at 5.
    /// </summary>
    public static TheoryData<string, ProgressBar, float, int, float, float, float, int> Sequences => new()
    {
        // case, bar, frame time, frames, final value from..to, highest value, wraps to 0
        { "passes 100 after about 2 s and stays just above it", new ProgressBar { isOn = true, speed = 50 }, Frame, 180, 100f, 101f, 101f, 0 },
        { "with restart drops to 0 after 100 and climbs again", new ProgressBar { isOn = true, speed = 50, restart = true }, Frame, 300, 0f, 100f, 100f, 2 },
        { "reaching exactly 100 starts over even without restart", new ProgressBar { isOn = true, speed = 50 }, 0.1f, 21, 5f, 5f, 95f, 1 },
        { "a specified value with loop wraps there", new ProgressBar { isOn = true, speed = 50, enableSpecified = true, enableLoop = true, specifiedValue = 40 }, Frame, 240, 0f, 40f, 40f, 4 },
        { "a specified value without loop is a stop", new ProgressBar { isOn = true, speed = 50, enableSpecified = true, specifiedValue = 40 }, Frame, 240, 40f, 40.84f, 40.84f, 0 },
        { "switched off it holds its value", new ProgressBar { currentPercent = 42.9f, speed = 50 }, Frame, 60, 42.9f, 42.9f, 42.9f, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_progress_bar_advances_wraps_and_stops_as_configured(string name, ProgressBar bar, float dt, int frames,
        float finalFrom, float finalTo, float highest, int wraps)
    {
        using var f = new AppHarness();
        var root = new SceneObject(f.Engine, name);
        bar.loadingBar = UiKit.Element(root, "Fill");
        var fill = bar.loadingBar.AddComponent(new UiImage { Fill = ImageFill.Horizontal });
        bar.textPercent = UiKit.Element(root, "Percent");
        var text = bar.textPercent.AddComponent(new UiText());
        var values = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            bar.Advance(dt);
            values.Add(bar.currentPercent);
        }

        Assert.InRange(values[^1], finalFrom, finalTo);
        Assert.InRange(values.Max(), 0f, highest + 1e-3f);
        // A wrap shows as a value lower than the one before it.
        Assert.Equal(wraps, values.Zip(values.Skip(1)).Count(p => p.Second < p.First));
        // The cast cuts off the fraction, so 42.9 reads "42%".
        Assert.Equal((int)values[^1] + "%", text.Text);
        // The value may end slightly above 100, but the fill stops at 1.
        Assert.Equal(Math.Min(1f, values[^1] / 100f), fill.FillAmount, 4);
    }

    [Fact]
    public void Without_restart_the_value_passes_100_at_about_two_seconds()
    {
        var bar = new ProgressBar { isOn = true, speed = 50 };
        int frame = 0;
        // The frame limit ends the loop if the bar wraps or stalls before passing 100.
        while (bar.currentPercent <= 100f && frame < 1000)
        {
            bar.Advance(Frame);
            frame++;
        }
        Assert.InRange(frame, 119, 121);
    }
}
