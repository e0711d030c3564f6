/*
 * Runs the built app as a child process with a screenshot command and a temporary folder, then
 * judges it from outside. The exit code must be 0, standard output must list the saved paths in
 * the expected order, and no two pictures of one command may look the same. The folder is deleted
 * even when a check fails.
 */
using System.Diagnostics;
using Raylib_cs;

namespace ArStudio.App.Tests.Shell;

/// <summary>Runs the screenshot commands in a window (a display is needed: ./test provides Xvfb when there is none).</summary>
public class MenuShotsTests
{
    [Theory]
    [InlineData("menu-shots", "menu-characters.png menu-avatars.png menu-selfie.png menu-login.png menu-login-waiting.png menu-login-copied.png menu-empty-slot-tapped.png")]
    [InlineData("selfie-shots", "selfie.png selfie-details.png selfie-controls.png selfie-eye-item.png")]
    public async Task Each_shot_is_saved_in_order_and_shows_a_picture_of_its_own(string command, string shots)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display (run ./test, which starts Xvfb)");
        string dir = Directory.CreateTempSubdirectory("arstudio-shots-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ArStudio.dll"));
            psi.ArgumentList.Add(command);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            // Started before standard output is awaited, so both pipes drain together. Otherwise a
            // child that fills the error pipe would block and never finish its output.
            var errors = p.StandardError.ReadToEndAsync();
            string output = await p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{await errors}{output}");

            var names = shots.Split(' ');
            Assert.Equal(names.Select(n => Path.Combine(dir, n)), output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var pictures = names.Select(n => Pixels(Path.Combine(dir, n))).ToList();
            // Compares each pair once: seven shots need 21 comparisons, four need 6.
            for (int i = 0; i < pictures.Count; i++)
                for (int j = i + 1; j < pictures.Count; j++)
                    Assert.False(pictures[i].SequenceEqual(pictures[j]), $"{names[i]} and {names[j]} show the same picture");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Samples every fifth pixel in both directions, which gives 256 × 144 = 36,864 values. A
    /// difference that falls only between the samples goes unnoticed.
    /// </summary>
    private static uint[] Pixels(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var pixels = new List<uint>();
            for (int y = 0; y < image.Height; y += 5)
                for (int x = 0; x < image.Width; x += 5)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Packs the colour as 0xRRGGBB and ignores alpha, so 1, 2, 3 becomes 0x010203.
                    pixels.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            return pixels.ToArray();
        }
        finally { Raylib.UnloadImage(image); }
    }
}
