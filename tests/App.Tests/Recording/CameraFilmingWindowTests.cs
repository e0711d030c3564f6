using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>What the window films is the frame's camera layer, pixel for pixel, at the video's even size.</summary>
[Collection("window")]
public sealed class CameraFilmingWindowTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-filming-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <remarks>
    /// The screen-space menu is switched off, so the screenshot is the camera layer (with the camera-space watermark when
    /// it is on: filmed through the second target); a cube off to the upper left makes a flipped, shifted or mirrored
    /// picture differ. The odd window size films the top left 1080×718 of the 1081×719 frame. Both cases run in one
    /// window: the lit shader is made once per process.
    /// </remarks>
    [Fact]
    public void The_filmed_picture_equals_the_screenshot_of_the_cameras_with_and_without_a_camera_space_canvas()
    {
        var engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
        using var window = AppRunner.OpenWindow(engine, 1081, 719);
        engine.Scenes.LoadNow(SceneNames.Menu);
        window.Run(5);
        foreach (var canvas in engine.Components.OfType<Canvas>().Where(c => c.RenderMode == CanvasRenderMode.ScreenSpace).ToList())
            canvas.IsEnabled = false;
        var cube = new SceneObject(engine, "Cube");
        cube.Transform.LocalPosition = new Vector3(-2.5f, 1.2f, 6);
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.4f, 0.2f);
        using var mesh = cube.AddComponent(MeshRenderer.ForShape(MeshShape.Cube, new SurfaceMaterial(), upload: true));
        var capture = engine.Services.Get<ICameraCapture>();

        foreach (bool watermark in new[] { false, true })
        {
            engine.Scenes.FindAllWithTag(DontDestroy.WatermarkTag, includeInactive: true)[0].GetComponent<Canvas>()!.IsEnabled = watermark;
            window.Run(2);
            var writer = new FakeMediaWriter("filmed.mp4", 1080, 718, 60, 0, 0);
            using (new CameraInput(writer, new RecordingClock(), capture, FrameContent.Cameras(engine)))
                window.Run(1);
            string shotPath = Path.Combine(_dir.FullName, $"shot {watermark}.png");
            window.SaveScreenshot(shotPath);
            var shot = MediaProbe.Image(shotPath);
            Assert.Equal(1081 * 719 * 3, shot.Length);
            var filmed = writer.LastFrame!;

            int differing = 0, background = 0;
            var corner = (shot[0], shot[1], shot[2]);
            for (int y = 0; y < 718; y++)
            for (int x = 0; x < 1080; x++)
            {
                int s = (y * 1081 + x) * 3, f = ((717 - y) * 1080 + x) * 4;
                if (shot[s] != filmed[f] || shot[s + 1] != filmed[f + 1] || shot[s + 2] != filmed[f + 2]) differing++;
                if ((shot[s], shot[s + 1], shot[s + 2]) == corner) background++;
            }
            Assert.True(background < 1080 * 718 * 0.98, $"watermark {watermark}: the cube shows in the picture");
            Assert.True(differing == 0, $"watermark {watermark}: {differing} pixels differ");
        }
    }
}
