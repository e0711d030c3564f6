/*
 * Compares, pixel by pixel, what the X screen shows with what SaveScreenshot writes, once with a
 * recording running and once without. The constructor opens a window on a small scene with
 * translucent UI over an opaque background. The test draws three frames, reads the screen and the
 * saved file as RGB bytes in the same layout, and allows no difference. A fake writer counts the
 * frames that the recording received.
 */
using System.Numerics;
using ArStudio.App.Launch;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using ArStudio.TestSupport;
using Raylib_cs;
using Xunit;

namespace ArStudio.App.Tests.Launch;

/// <summary>What the window shows is what its screenshot holds, whether or not a recording films the frames (and it films every drawn one).</summary>
[Collection("window")]
public sealed class WindowPictureTests : IDisposable
{
    private const int Width = 320, Height = 240;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-picture-");
    private readonly AppEngine _engine;
    private readonly WindowHost _window;
    /// <summary>
    /// Set by the scene's builder below, so it is usable only once the scene has been loaded.
    /// </summary>
    private UiText _caption = null!;

    public WindowPictureTests()
    {
        _engine = AppRunner.CreateEngine(new AppOptions { DataDir = _dir.FullName }, TextWriter.Null);
        _window = AppRunner.OpenWindow(_engine, Width, Height);
        // An opaque camera picture under a translucent veil and a translucent rounded card with text: the
        // translucent UI leaves the offscreen target's alpha below 1 where it blends.
        _engine.Scenes.Register("Veiled", e =>
        {
            new SceneObject(e, "Camera").AddComponent(new SceneCamera { Background = new Color(40, 120, 200, 255) });
            var canvas = new SceneObject(e, "Canvas");
            canvas.AddComponent(new Canvas());
            // The veil covers the left half, x 0 to 160, at about half opacity.
            Span(UiKit.Panel(canvas, "Veil", new Color(250, 220, 30, 128), radius: 0), new(0, 0), new(0.5f, 1));
            var card = UiKit.Panel(canvas, "Card", new Color(20, 20, 20, 160));
            // On the 320x240 window the card spans x 80 to 288 and y 60 to 180. It overlaps the
            // veil from x 80 to 160, so one translucent layer is also blended over another.
            Span(card, new(0.25f, 0.25f), new(0.9f, 0.75f));
            _caption = UiKit.Label(card, "Caption", "Seen as saved", color: Color.White);
        });
        _engine.Scenes.LoadNow("Veiled");
    }

    public void Dispose()
    {
        _window.Dispose();
        _engine.Log.Dispose();
        _dir.Delete(recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_shows_the_pixels_its_screenshot_saves(bool filmed)
    {
        var writer = new FakeMediaWriter("veiled.mp4", Width, Height, 60, 0, 0);
        // A using statement accepts null and then disposes nothing, so one block serves both
        // cases.
        using (filmed ? new CameraInput(writer, new RecordingClock(), _engine.Services.Get<ICameraCapture>(), FrameContent.Cameras(_engine)) : null)
        {
            // A caption that changes every frame: each frame is drawn, and a recording films each one.
            long drawn = _window.FramesDrawn;
            for (int i = 0; i < 3; i++)
            {
                _caption.Text = $"Seen as saved, {i}";
                _window.Run(1);
            }
            Assert.Equal(3, _window.FramesDrawn - drawn);
            Thread.Sleep(50); // the picture swapped in reaches the X server
            // The screen is read before the screenshot is taken, so saving cannot change the
            // picture it is compared with.
            var screen = ScreenPixels.Read(Width, Height);
            string png = Path.Combine(_dir.FullName, "shot.png");
            _window.SaveScreenshot(png);
            var saved = SavedPixels(png);

            Assert.Equal(filmed ? 3 : 0, writer.FrameTimestamps.Count);
            Assert.Empty(writer.UnchangedTimestamps);
            // Two blank pictures would match as well. Background, veil, card and card over veil
            // already make four colours without the text.
            Assert.True(Distinct(saved) >= 4, $"only {Distinct(saved)} colours in the screenshot");
            int differing = 0, largest = 0;
            for (int i = 0; i < saved.Length; i += 3)
            {
                // The distance of a pixel is that of its worst channel: (10, 20, 30) against (10,
                // 22, 27) gives 3. Bytes are subtracted as int, so a negative difference does not
                // wrap.
                int d = Math.Max(Math.Abs(saved[i] - screen[i]), Math.Max(Math.Abs(saved[i + 1] - screen[i + 1]), Math.Abs(saved[i + 2] - screen[i + 2])));
                if (d > 0) differing++;
                largest = Math.Max(largest, d);
            }
            Assert.True(differing == 0, $"{differing} of {saved.Length / 3} pixels on screen differ from the screenshot, by up to {largest}");
        }
    }

    /// <summary>
    /// Stretches an element between two anchors, given as fractions of its parent; the zero size
    /// adds nothing to the area between them.
    /// </summary>
    private static void Span(SceneObject element, Vector2 anchorMin, Vector2 anchorMax)
    {
        var rect = element.Rect();
        (rect.AnchorMin, rect.AnchorMax, rect.Size) = (anchorMin, anchorMax, Vector2.Zero);
    }

    private static byte[] SavedPixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            // The loops read a fixed Width x Height, so the size has to be right before they
            // start.
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var rgb = new byte[Width * Height * 3];
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Rows follow each other without padding, three bytes to a pixel: x 5, y 2
                    // starts at (2 * 320 + 5) * 3 = 1935.
                    int i = (y * Width + x) * 3;
                    (rgb[i], rgb[i + 1], rgb[i + 2]) = (c.R, c.G, c.B);
                }
            return rgb;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static int Distinct(byte[] rgb)
    {
        var colors = new HashSet<int>();
        // Packs the three channels into one int, so that equal colours fall together in the set.
        for (int i = 0; i < rgb.Length; i += 3) colors.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return colors.Count;
    }
}
