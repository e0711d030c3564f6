using ArStudio.Vision.Landmarks;
using ArStudio.App.Account;
using ArStudio.App.ArHead;
using ArStudio.App.Recording;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Vision.Packaging;

namespace ArStudio.App.Launch;

/// <summary>Chooses and registers the platform services (asset store, camera, social SDK …) at start-up.</summary>
public static class AppServices
{
    /// <summary>Settings key of the content origin: empty for the packaged content, or an http(s) URL or a folder.</summary>
    public const string ContentOriginKey = "contentOrigin";

    /// <summary>The packaged video that stands in for a camera when there is no webcam.</summary>
    public const string SampleVideoName = "dance_mjpeg.mjpeg";

    /// <summary>The packaged floor clip that stands in for the back camera when there is no webcam.</summary>
    public const string FloorVideoName = "floor_terrazzo.avi";

    /// <summary>OpenCV's clip of people walking that stands in for the camera in the people scene.</summary>
    public const string PeopleVideoName = "vtest.avi";

    public static void Register(AppEngine engine, AppOptions options)
    {
        SignInServices.Register(engine);
        RecordingServices.Register(engine);
        engine.Services.Register<IAssetStore>(AssetStores.Open(engine, engine.Settings.GetString(ContentOriginKey)));
        engine.Services.Register<IUrlOpener>(new SystemUrlOpener(engine.Log));
        engine.Services.Register<IHostActivity>(new DesktopHostActivity(engine.Log,
            new DesktopPackageManager(DesktopPackageManager.XdgApplicationDirs(), engine.Log)));
        engine.Services.Register(options.Camera with
        {
            FallbackVideo = () => PackagedVideo(engine, SampleVideoName),
            BackFallbackVideo = () => PackagedVideo(engine, FloorVideoName),
            Pacing = options.Frames > 0 || options.Headless ? VideoPacing.PerEngineFrame : VideoPacing.WallClock,
        });
        var visionLog = new EngineVisionLog(engine.Log);
        var landmarks = new LandmarkDetectorPool(path => new FaceLandmarkDetector(path, visionLog));
        engine.Services.Register(landmarks);
        // In a window the selfie's model loads while the menu shows; headless runs load it when a scene asks, as before.
        if (!options.Headless)
            landmarks.Preload(() => new PackagedFileResolver(engine.Folders.PackagedRoot, engine.Folders.PrivateRoot, visionLog)
                .Resolve(PackagedFileResolver.LandmarkPackage, ShapePredictorPreset.FileName));
    }

    /// <summary>A packaged video's private copy, made on first use (the copy is what the video camera reads).</summary>
    internal static string? PackagedVideo(AppEngine engine, string name)
    {
        if (!File.Exists(Path.Combine(engine.Folders.PackagedRoot, name))) return null;
        var resolver = new PackagedFileResolver(engine.Folders.PackagedRoot, engine.Folders.PrivateRoot, new EngineVisionLog(engine.Log));
        string path = resolver.Resolve(PackagedFileResolver.OpenCvPackage, name);
        return path.Length > 0 ? path : null;
    }
}
