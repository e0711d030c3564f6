using ArStudio.App.Launch;
using ArStudio.Platform.Camera;

namespace ArStudio.Platform.Tests.Camera;

public sealed class CameraSelectionTests
{
    [Theory]
    [InlineData("auto", "Auto", -1, null)]
    [InlineData("device:2", "Device", 2, null)]
    [InlineData("file:/tmp/a.avi", "File", -1, "/tmp/a.avi")]
    [InlineData("device:-1", null, -1, null)]
    [InlineData("device:x", null, -1, null)]
    [InlineData("file:", null, -1, null)]
    [InlineData("webcam", null, -1, null)]
    public void The_option_value_is_parsed_or_refused_with_a_message(string value, string? kind, int device, string? file)
    {
        var s = CameraSelection.Parse(value, out string? error);
        // A null kind in the data marks a value that must be refused: no selection, and a message
        // that quotes the value.
        if (kind is null)
        {
            Assert.Null(s);
            Assert.Contains(value, error);
            return;
        }
        Assert.NotNull(s);
        Assert.Equal(kind, s.Kind.ToString());
        // In the data, -1 means that no device number is expected, so the property is left
        // unchecked.
        if (device >= 0) Assert.Equal(device, s.DeviceIndex);
        Assert.Equal(file, s.FilePath);
    }

    /// <summary>
    /// At most two sources result, front then back. With 0, 4 and 5 opening, device 5 is left out;
    /// with only 3, the clip fills the second place; with none, the list holds the clip alone.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { "file" })]
    [InlineData(new[] { 3 }, new[] { "device 3", "file" })]
    [InlineData(new[] { 0, 4, 5 }, new[] { "device 0", "device 4" })]
    public void Auto_takes_the_first_devices_that_open_then_the_sample_video(int[] opening, string[] expected)
    {
        var sources = new CameraSelection { FallbackVideo = () => "/videos/sample.avi" }.ResolveSources(opening.Contains);
        Assert.Equal(expected, sources.Select(s => s.IsFile ? "file" : $"device {s.DeviceIndex}"));
    }

    /// <summary>
    /// The floor clip is used only when no device opens. With device 3 alone the second place goes
    /// to the sample clip, not to the floor clip.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { "/videos/sample.avi", "/videos/floor.avi" })]
    [InlineData(new[] { 3 }, new[] { "device 3", "/videos/sample.avi" })]
    [InlineData(new[] { 0, 4 }, new[] { "device 0", "device 4" })]
    public void Without_a_webcam_the_back_facing_gets_the_floor_clip(int[] opening, string[] expected)
    {
        var selection = new CameraSelection { FallbackVideo = () => "/videos/sample.avi", BackFallbackVideo = () => "/videos/floor.avi" };
        var sources = selection.ResolveSources(opening.Contains);
        Assert.Equal(expected, sources.Select(s => s.IsFile ? s.FilePath : $"device {s.DeviceIndex}"));
    }

    [Theory]
    [InlineData(new[] { "--camera", "device:1" }, "Device", null)]
    [InlineData(new[] { "--camera", "file:clip.avi" }, "File", null)]
    [InlineData(new string[0], "Auto", null)]
    [InlineData(new[] { "--camera", "usb" }, null, "--camera takes auto, device:N or file:PATH, not 'usb'")]
    [InlineData(new[] { "--camera" }, null, "--camera needs a value")]
    public void The_command_line_chooses_the_camera(string[] args, string? kind, string? error)
    {
        var options = AppOptions.Parse(args, out string? message);
        Assert.Equal(error, message);
        // On an error Parse returns null options, which the null-conditional access turns into the
        // expected null kind.
        Assert.Equal(kind, options?.Camera.Kind.ToString());
    }
}
