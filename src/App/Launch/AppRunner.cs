using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Settings;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Launch;

/// <summary>Builds the engine from the options and runs the first scene in the window or headless host.</summary>
public static class AppRunner
{
    /// <summary>The engine with its folders, log, settings, credential store and scenes, before any scene is loaded.</summary>
    public static AppEngine CreateEngine(AppOptions options, TextWriter? console = null)
    {
        var folders = AppFolders.Resolve(options.DataDir);
        var log = new Log(Path.Combine(folders.Logs, "arstudio.log"), options.LogLevel, console);
        var settings = new JsonFileSettingsStore(folders.SettingsFile, log);
        var credentials = CredentialStores.Open(folders, log);
        var engine = new AppEngine(folders, log, settings, credentials, hasGraphics: !options.Headless);
        SceneCatalog.RegisterAll(engine.Scenes);
        AppServices.Register(engine, options);
        return engine;
    }

    /// <summary>The window host with the app's font (Latin and CJK glyphs).</summary>
    public static WindowHost OpenWindow(AppEngine engine, int width, int height, string? screenshot = null)
    {
        var window = new WindowHost(engine, width, height) { ScreenshotPath = screenshot };
        window.Painter.Font = new DynamicFont(engine.Log);
        return window;
    }

    /// <summary>
    /// Runs <paramref name="body"/> on the engine; a window or scene that cannot be opened ends it with one
    /// error line and exit code 1. The log is closed afterwards.
    /// </summary>
    public static int Guarded(AppEngine engine, Func<int> body)
    {
        try
        {
            return body();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            engine.Log.Dispose();
        }
    }

    public static int Run(AppOptions options)
    {
        string first = options.Scene ?? SceneNames.Menu;
        var engine = CreateEngine(options);
        return Guarded(engine, () =>
        {
            if (!engine.Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"error: no scene named '{first}' (see --list-scenes)");
                return 2;
            }
            if (options.Select is not null) StaticClassVariable.NewSceneObjType = options.Select;
            if (options.Headless && options.Screenshot is not null)
                engine.Log.Warning("--screenshot needs the window; ignored with --headless");

            using IHost host = options.Headless
                ? new HeadlessHost(engine)
                : OpenWindow(engine, options.Width, options.Height, options.Screenshot);
            engine.Scenes.LoadNow(first);
            host.Run(options.Frames);
            return 0;
        });
    }
}
