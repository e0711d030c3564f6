/*
 * Starts the app as a child process and judges it by its exit code, its output and its screenshot.
 * The tests cover the picture of the menu, a short headless run of each listed scene, and the
 * errors for a window that is too large or has no display. Each test gives the app a temporary
 * data folder and deletes it in a finally block, also after a failed assertion.
 */
using System.Diagnostics;
using ArStudio.Platform.Hosting;
using Raylib_cs;

namespace ArStudio.App.Tests.Launch;

/// <summary>Runs the real app in a window (a display is needed: ./test provides Xvfb when there is none).</summary>
public class WindowHostTests
{
    [Fact]
    public void The_menu_draws_a_picture_that_is_not_blank()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run ./test, which starts Xvfb)");
        string dir = Directory.CreateTempSubdirectory("arstudio-window-").FullName;
        string png = Path.Combine(dir, "menu.png");
        try
        {
            var (code, errors) = AppProcess.Run("--frames", "60", "--screenshot", png, "--size", "800x600", "--data-dir", dir);
            Assert.True(code == 0, $"exit code {code}\n{errors}");
            // The pixels lie in memory that the garbage collector does not manage, hence the
            // UnloadImage in the finally block.
            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal((800, 600), (image.Width, image.Height));
                var colors = new HashSet<uint>();
                // Reading each seventh pixel both ways gives 115 x 86 = 9,890 samples instead of
                // 480,000.
                for (int y = 0; y < image.Height; y += 7)
                    for (int x = 0; x < image.Width; x += 7)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        colors.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                    }
                // A blank frame is one colour; the menu has a background, panels and text.
                Assert.True(colors.Count >= 3, $"only {colors.Count} colours in the screenshot");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Every_registered_scene_runs_headless_for_a_few_frames()
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-scenes-").FullName;
        try
        {
            var names = new List<string>();
            // Standard error is left unredirected because nothing here reads it; a full pipe would
            // block the app while ReadToEnd waits for its output.
            using (var p = Process.Start(AppProcess.StartInfo(psi => psi.RedirectStandardError = false, ["--list-scenes"]))!)
            {
                names.AddRange(p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                p.WaitForExit();
            }
            // An empty list would let the loop below pass without running a scene, so one known
            // name must be in it.
            Assert.Contains("ARHeadWebCamTextureExample", names);
            foreach (var name in names)
            {
                // The scenes share one data folder, so each later one starts with what the earlier
                // ones saved.
                var (code, errors) = AppProcess.Run("--headless", "--frames", "5", "--scene", name, "--data-dir", dir);
                Assert.True(code == 0, $"{name}: exit {code}: {errors}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(20000, 20000)]
    public void A_window_larger_than_the_screen_is_refused_with_one_line_saying_why(int extraWidth, int extraHeight)
    {
        var screen = ScreenSize.Query();
        Assert.True(screen is not null, "window tests need an X display (run ./test, which starts Xvfb)");
        // The size is taken from the actual screen, so the first two rows are one pixel too large
        // in a single direction: on a 1280x1024 screen they ask for 1281x1024 and 1280x1025.
        var (width, height) = (screen.Value.Width + extraWidth, screen.Value.Height + extraHeight);
        string dir = Directory.CreateTempSubdirectory("arstudio-size-").FullName;
        try
        {
            var (code, errors) = AppProcess.Run("--size", $"{width}x{height}", "--frames", "1", "--data-dir", dir);
            Assert.Equal(2, code);
            // Log lines are filtered out and Assert.Single returns the one line that is left. A
            // failed run's standard output is part of the text, so anything else printed there
            // breaks the test.
            Assert.Equal($"error: --size {width}x{height} is larger than the screen ({screen.Value.Width}x{screen.Value.Height})",
                Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.Contains("[INFO]") && !l.Contains("[WARN]")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":987")]
    public void Without_a_display_the_window_fails_with_one_clear_error_instead_of_a_crash(string? display)
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-nodisplay-").FullName;
        try
        {
            var (code, errors) = AppProcess.Run(psi =>
            {
                // Removed in both cases, so that a Wayland session on the machine cannot supply a
                // display. Only the child's environment changes.
                psi.Environment.Remove("WAYLAND_DISPLAY");
                if (display is null) psi.Environment.Remove("DISPLAY");
                else psi.Environment["DISPLAY"] = display;
            }, "--frames", "5", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("error: No window could be opened", errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
