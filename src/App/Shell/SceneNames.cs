namespace ArStudio.App.Shell;

/// <summary>Names of the scenes the app loads.</summary>
public static class SceneNames
{
    /// <summary>
    /// CatalogPanelPresenter opens the catalog panel when this scene becomes active and folds it
    /// for any other name.
    /// </summary>
    public const string Menu = "MainMenu";
    public const string Surface = "HelloAR_SurfaceTracking";
    public const string Avatar = "WebCamTextureKaomiExample";
    public const string Selfie = "ARHeadWebCamTextureExample";
    public const string BodyTracking2D = "HumanBodyTracking2D";
    /// <summary>
    /// Listed in SceneCatalog.NotBuiltYet, so loading it gives a placeholder and IsBuilt returns
    /// false.
    /// </summary>
    public const string BodyTracking3D = "HumanBodyTracking3D";
    public const string Rain = "RainScene";
    public const string SampleUx = "SampleUXScene";
    public const string EnvironmentProbes = "EnvironmentProbes";
    public const string LandmarkSamples = "MarkletExample";
    public const string VideoHead = "ARHeadVideoCaptureExample";
    public const string NoiseFilter = "NoiseFilterVideoCaptureExample";
    public const string AvatarSamples = "KaomiExample";
    public const string AvatarVideo = "VideoCaptureKaomiExample";
    public const string OpenCvLicense = "ShowOpenCVLicense";
    public const string Puppet2 = "Puppet2KaomiExample";
    public const string Puppet3 = "Puppet3KaomiExample";
    public const string Humanoid = "HumanoidKaomiExample";

    /// <summary>The scenes that show a face-driven avatar.</summary>
    public static IReadOnlyList<string> AvatarScenes { get; } = [Avatar, AvatarVideo, Puppet2, Puppet3, Humanoid];

    /// <summary>The scenes with a camera picture for the record button to film (the menu and the sample pages have none).</summary>
    public static IReadOnlySet<string> Filmable { get; } =
        new HashSet<string>([.. AvatarScenes, Surface, Selfie, VideoHead, NoiseFilter, BodyTracking2D, EnvironmentProbes, Rain]);

    /// <summary>The scenes whose camera the app-wide camera button switches.</summary>
    public static IReadOnlySet<string> CameraSwitching { get; } = new HashSet<string>([Surface, Avatar, Selfie]);
}
