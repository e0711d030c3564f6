/*
 * Checks AppOptions.Parse in both directions. A full set of arguments must equal an expected
 * options object and leave the error null, and each wrong set must return null with an error that
 * contains the option's name.
 */
using ArStudio.App.Launch;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Launch;

public class AppOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = AppOptions.Parse(new[]
        {
            "--scene", "RainScene", "--headless", "--frames", "12", "--screenshot", "x.png", "--size", "640x480",
            "--data-dir", "/tmp/d", "--log-level", "warning", "--select", "Faces/0",
        }, out var error);
        Assert.Null(error);
        Assert.Equal(
            new AppOptions
            {
                Scene = "RainScene", Headless = true, Frames = 12, Screenshot = "x.png", Width = 640, Height = 480,
                DataDir = "/tmp/d", LogLevel = LogLevel.Warning, Select = "Faces/0",
            },
            o);
        // Parsed apart from the set above, because that one has --headless, which is refused
        // together with --record.
        Assert.Equal("take.mp4", AppOptions.Parse(new[] { "--record", "take.mp4" }, out _)!.Record);
    }

    [Theory]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--size", "640")]
    [InlineData("--size", "10x10")]
    [InlineData("--log-level", "loud")]
    [InlineData("--scene")]
    [InlineData("--bogus")]
    [InlineData("--record")]
    [InlineData("--record", "take.avi")]
    [InlineData("--record", "take.mp4", "--headless")]
    public void Wrong_arguments_give_an_error_naming_the_option(params string[] args)
    {
        // Each row puts the option at fault first, so args[0] is the name to look for in the
        // error.
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains(args[0], error);
    }
}
