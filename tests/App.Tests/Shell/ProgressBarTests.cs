using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

public class ProgressBarTests
{
    private sealed record Run(List<float> Values, string Text, float Fill);

    private static Run Advance(ProgressBar bar, float dt, int frames)
    {
        using var f = new AppFixture();
        var root = new SceneObject(f.Engine, "Bar");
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
        return new Run(values, text.Text, fill.FillAmount);
    }

    [Fact]
    public void Without_restart_the_value_passes_100_and_stays_there_showing_100_percent()
    {
        var run = Advance(new ProgressBar { isOn = true, speed = 50 }, 1f / 60f, 180);
        int passed = run.Values.FindIndex(v => v > 100f);
        Assert.InRange(passed, 118, 121);
        Assert.All(run.Values.Skip(passed), v => Assert.Equal(run.Values[passed], v));
        Assert.InRange(run.Values[^1], 100f, 101f);
        Assert.Equal("100%", run.Text);
        Assert.Equal(1f, run.Fill);
    }

    [Fact]
    public void With_restart_the_value_drops_to_0_after_passing_100_and_climbs_again()
    {
        var run = Advance(new ProgressBar { isOn = true, speed = 50, restart = true }, 1f / 60f, 300);
        Assert.All(run.Values, v => Assert.InRange(v, 0f, 100f));
        int wraps = run.Values.Zip(run.Values.Skip(1)).Count(p => p.Second < p.First);
        Assert.Equal(2, wraps);
    }

    [Fact]
    public void Reaching_exactly_100_starts_over_even_without_restart()
    {
        var run = Advance(new ProgressBar { isOn = true, speed = 50 }, 0.1f, 21);
        Assert.Equal(0f, run.Values[19]);
        Assert.Equal(5f, run.Values[20]);
    }

    [Theory]
    [InlineData(true, 40f, 4)]
    [InlineData(false, 40f, 0)]
    public void A_specified_value_is_a_stop_or_with_loop_a_wrap_point(bool loop, float target, int wraps)
    {
        var run = Advance(new ProgressBar { isOn = true, speed = 50, enableSpecified = true, enableLoop = loop, specifiedValue = target }, 1f / 60f, 240);
        Assert.All(run.Values, v => Assert.InRange(v, 0f, target + 50f / 60f));
        Assert.Equal(wraps, run.Values.Zip(run.Values.Skip(1)).Count(p => p.Second < p.First));
        if (!loop) Assert.Equal(((int)run.Values[^1]) + "%", run.Text);
    }

    [Fact]
    public void Switched_off_it_shows_the_value_without_moving()
    {
        var run = Advance(new ProgressBar { currentPercent = 42.9f }, 1f / 60f, 10);
        Assert.All(run.Values, v => Assert.Equal(42.9f, v));
        Assert.Equal("42%", run.Text);
        Assert.Equal(0.429f, run.Fill, 3);
    }
}
