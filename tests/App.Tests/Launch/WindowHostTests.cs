using System.Diagnostics;
using Raylib_cs;

namespace ArStudio.App.Tests.Launch;

/// <summary>Runs the real app in a window (a display is needed: ./test provides Xvfb when there is none).</summary>
public class WindowHostTests
{
    private static (int ExitCode, string Errors) RunApp(params string[] args) => RunApp(null, args);

    private static (int ExitCode, string Errors) RunApp(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        adjust?.Invoke(psi);
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ArStudio.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); return (-1, "timed out"); }
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void The_menu_draws_a_picture_that_is_not_blank()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run ./test, which starts Xvfb)");
        string dir = Directory.CreateTempSubdirectory("arstudio-window-").FullName;
        string png = Path.Combine(dir, "menu.png");
        try
        {
            var (code, errors) = RunApp("--frames", "60", "--screenshot", png, "--size", "800x600", "--data-dir", dir);
            Assert.True(code == 0, errors);
            var image = Raylib.LoadImage(png);
            try
            {
                Assert.Equal((800, 600), (image.Width, image.Height));
                var colors = new HashSet<uint>();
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
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ArStudio.dll"));
            psi.ArgumentList.Add("--list-scenes");
            using (var p = Process.Start(psi)!)
            {
                names.AddRange(p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                p.WaitForExit();
            }
            Assert.Contains("ARHeadWebCamTextureExample", names);
            foreach (var name in names)
            {
                var (code, errors) = RunApp("--headless", "--frames", "5", "--scene", name, "--data-dir", dir);
                Assert.True(code == 0, $"{name}: exit {code}: {errors}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_one_clear_error_instead_of_a_crash()
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-nodisplay-").FullName;
        try
        {
            var (code, errors) = RunApp(psi =>
            {
                psi.Environment.Remove("DISPLAY");
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }, "--frames", "5", "--data-dir", dir);
            Assert.Equal(1, code);
            Assert.Contains("error: No window could be opened", errors);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
