/*
 * Shows a single asset in the viewer scene, with or without a window. Run takes the key from the
 * first argument and leaves the rest to AppOptions.Parse, then works in two phases on one host: it
 * steps frames until the viewer has settled, then runs the requested number of frames. The exit
 * code is 2 for wrong arguments and 1 when no asset could be shown.
 */
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.App.Viewer;
using ArStudio.Platform.Hosting;

namespace ArStudio.App.Commands;

/// <summary>"./run view KEY [OPTIONS]": shows one asset of the store turning, with its animations and blend shapes.</summary>
public static class ViewCommand
{
    public const string Usage = """
        Usage: ./run view KEY [--frames N] [--screenshot FILE] [--size WxH] [--headless] [--data-dir DIR]
          Shows the asset with KEY (e.g. vtuber/0, Zebra, Faces/6). Frames count from the moment the
          asset has arrived, so --frames N --screenshot FILE always captures the same pose.
        """;

    public static readonly Subcommand Command = new("view", "show one asset turning, cycling its animations and blend shapes", Run);

    private static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The key is positional and must come first, so an option in its place is refused.
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("error: view needs a KEY first");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = AppOptions.Parse(args[1..], out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"error: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var engine = AppRunner.CreateEngine(options);
        return AppRunner.Guarded(engine, () =>
        {
            // The key reaches the scene through this static field, so it must be set before
            // LoadNow.
            StaticClassVariable.NewSceneObjType = args[0];
            using IHost host = options.Headless ? new HeadlessHost(engine) : AppRunner.OpenWindow(engine, options.Width, options.Height);
            engine.Scenes.LoadNow(ViewerScene.Name);
            var viewer = engine.Scenes.FindObjectOfType<ViewerController>() ?? throw new InvalidOperationException("the viewer scene has no controller");
            // Bounds the wait by wall-clock time, so an asset that never arrives cannot hang the
            // command.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!viewer.IsSettled && DateTime.UtcNow < deadline && !engine.QuitRequested)
            {
                host.Run(1);
                // Keeps the wait from spinning at full speed.
                if (options.Headless) Thread.Sleep(1);
            }
            // Reached after settling, timeout or a quit request alike; only the presence of an
            // asset decides.
            if (!viewer.HasAsset)
            {
                Console.Error.WriteLine($"error: no asset with key '{args[0]}' could be shown (see ./run assets list)");
                return 1;
            }
            // Set after the wait, so that loading frames play no part in the screenshot.
            if (host is WindowHost window) window.ScreenshotPath = options.Screenshot;
            host.Run(options.Frames);
            return 0;
        });
    }
}
