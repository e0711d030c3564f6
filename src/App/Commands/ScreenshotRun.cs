using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;

namespace ArStudio.App.Commands;

/// <summary>
/// What the screenshot commands share: "NAME DIR" checked, the app in a 1280×720 window on a throw-away private
/// folder past its first-run panel, the menu loaded, and each saved picture's path printed on its own line.
/// </summary>
public sealed class ScreenshotRun(AppEngine engine, WindowHost host, string dir)
{
    public AppEngine Engine { get; } = engine;
    public WindowHost Host { get; } = host;

    /// <summary>Saves the last frame as DIR/<paramref name="name"/> and prints its path.</summary>
    public void Save(string name)
    {
        string path = Path.Combine(dir, name);
        Host.SaveScreenshot(path);
        Console.WriteLine(path);
    }

    /// <summary>Runs <paramref name="shots"/> on a fresh app; exit 2 with the usage line on bad arguments.</summary>
    public static int Run(string name, string[] args, Func<ScreenshotRun, int> shots)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine($"Usage: ./run {name} DIR   (under xvfb-run when there is no display)");
            return 2;
        }
        string dir = Path.GetFullPath(args[0]);
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("arstudio-shots");
        var engine = AppRunner.CreateEngine(new AppOptions { DataDir = data.FullName });
        try
        {
            return AppRunner.Guarded(engine, () =>
            {
                engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
                using var host = AppRunner.OpenWindow(engine, 1280, 720);
                engine.Scenes.LoadNow(SceneNames.Menu);
                return shots(new ScreenshotRun(engine, host, dir));
            });
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
