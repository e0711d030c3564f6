using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Launch;

/// <summary>Chooses and registers the platform services (asset store, camera, social SDK …) at start-up.</summary>
public static class AppServices
{
    /// <summary>The packaged video that stands in for a camera when there is no webcam.</summary>
    public const string SampleVideoName = "dance_mjpeg.mjpeg";

    public static void Register(AppEngine engine, AppOptions options)
    {
        engine.Services.Register(options.Camera with
        {
            FallbackVideo = FindPackaged(engine.Folders.PackagedRoot, SampleVideoName),
            Pacing = options.Frames > 0 || options.Headless ? VideoPacing.PerEngineFrame : VideoPacing.WallClock,
        });
    }

    private static string? FindPackaged(string root, string name) =>
        Directory.Exists(root) ? Directory.EnumerateFiles(root, name, SearchOption.AllDirectories).FirstOrDefault() : null;
}
