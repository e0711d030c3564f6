using System.Text.Json;
using ArStudio.App.Recording;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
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
        folders.CreatePrivateFolders();
        var log = new Log(Path.Combine(folders.Logs, "arstudio.log"), options.LogLevel, console);
        var settings = new JsonFileSettingsStore(folders.SettingsFile, log);
        var credentials = CredentialStores.Open(folders, log);
        var engine = new AppEngine(folders, log, settings, credentials, hasGraphics: !options.Headless);
        SceneCatalog.RegisterAll(engine.Scenes);
        AppServices.Register(engine, options);
        return engine;
    }

    /// <summary>The window host with the app's font (Latin and CJK glyphs).</summary>
    /// <exception cref="OptionException">The window would not fit on the screen.</exception>
    /// <param name="lockStep">Frames run as headless ones do (a trace that must match a headless run's).</param>
    public static WindowHost OpenWindow(AppEngine engine, int width, int height, string? screenshot = null, bool lockStep = false)
    {
        if (ScreenSize.Query() is { } screen && (width > screen.Width || height > screen.Height))
            throw new OptionException($"--size {width}x{height} is larger than the screen ({screen.Width}x{screen.Height})");
        var window = new WindowHost(engine, width, height) { ScreenshotPath = screenshot, LockStep = lockStep };
        var font = new DynamicFont(engine.Log);
        engine.Services.Register(font);
        window.Painter.Font = font;
        return window;
    }

    /// <summary>
    /// Runs <paramref name="body"/> on the engine, SIGTERM and SIGINT quitting it as the app's own quit does. A
    /// window that does not fit ends it with one error line and exit code 2, one that cannot be opened with exit
    /// code 1, as does any other failure (logged with its cause). The engine is shut down and the log closed afterwards.
    /// </summary>
    public static int Guarded(AppEngine engine, Func<int> body)
    {
        using var signals = new QuitSignals(engine);
        try
        {
            return body();
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            engine.Log.Exception("The app failed", e);
            return 1;
        }
        finally
        {
            engine.Shutdown();
            engine.Log.Dispose();
        }
    }

    /// <summary>The recorder of --record: the button's recorder on an object of its own, kept across scene loads, without a maximum.</summary>
    private static ReplayCam CommandLineRecorder(AppEngine engine, string file)
    {
        var holder = new SceneObject(engine, "Command-line Recorder");
        engine.KeepAcrossLoads(holder);
        var recorder = RecordingSettings.NewRecorder(engine);
        recorder.saveTo = file;
        recorder.recordFromStart = true;
        recorder.MaxRecordingTime = float.PositiveInfinity;
        return holder.AddComponent(recorder);
    }

    public static int Run(AppOptions options)
    {
        string first = options.Scene ?? SceneNames.Menu;
        Kaomi.AvatarTraceFile? trace;
        try
        {
            trace = options.Trace is null ? null : Kaomi.AvatarTraceFile.Create(options.Trace);
        }
        catch (OptionException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        var engine = CreateEngine(options);
        return Guarded(engine, () =>
        {
            if (!engine.Scenes.IsRegistered(first))
            {
                Console.Error.WriteLine($"error: no scene named '{first}' (see --list-scenes)");
                return 2;
            }
            if (options.Select is not null) StaticClassVariable.NewSceneObjType = options.Select;
            if (trace is not null)
            {
                engine.Services.Register(trace);
                // A trace must repeat exactly: OpenCV's parallel cascade search may order its candidates differently from run to run.
                OpenCvSharp.Cv2.SetNumThreads(1);
            }
            if (options.Headless && options.Screenshot is not null)
                engine.Log.Warning("--screenshot needs the window; ignored with --headless");

            ReplayCam? recorder = null;
            using (IHost host = options.Headless
                ? new HeadlessHost(engine)
                : OpenWindow(engine, options.Width, options.Height, options.Screenshot, lockStep: options.Trace is not null))
            {
                engine.Scenes.LoadNow(first);
                if (options.Record is not null) recorder = CommandLineRecorder(engine, options.Record);
                host.Run(options.Frames);
            }
            if (trace?.Failure is not null) return 1;
            if (recorder is null) return 0;
            if (recorder.lastSavedPath is null)
            {
                Console.Error.WriteLine($"error: the recording could not be saved to {options.Record}" +
                    (recorder.keptPath is null ? " (see the log)" : $"; it is kept at {recorder.keptPath} and goes to the videos folder at the next start (see the log)"));
                return 1;
            }
            var stats = recorder.lastStats;
            Console.WriteLine(JsonSerializer.Serialize(new
            {
                video = recorder.lastSavedPath, width = recorder.videoWidth, height = recorder.videoHeight,
                framesAsked = stats.FramesAsked, framesWritten = stats.FramesWritten,
                framesRepeated = stats.FramesRepeated, framesDropped = stats.FramesDropped, framesUnchanged = stats.FramesUnchanged,
                filmingMsPerFrame = recorder.framesFilmed == 0 ? 0 : Math.Round(recorder.filmingTime.TotalMilliseconds / recorder.framesFilmed, 2),
            }));
            if (recorder.stoppedBy is null) return 0;
            Console.Error.WriteLine($"error: the recording stopped early ({recorder.stoppedBy}); what was recorded until then is in {recorder.lastSavedPath}");
            return 1;
        });
    }
}
