using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;
using Kaomi;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// The avatar scenes: an orbit camera on a pivot at the avatar's middle; the face pipeline and the animation stages
/// on the camera ("WebCamTextureKaomiExample" and the sample characters' scenes) or on the packaged video
/// ("VideoCaptureKaomiExample"); the scene's controller, its buttons, the camera preview and, with <c>--trace</c>, the trace.
/// </summary>
public static class AvatarScene
{
    /// <summary>The orbit pivot, at the avatars' middle (they stand about 1.2 m tall on the origin, facing −z).</summary>
    public static readonly Vector3 PivotPosition = new(0, 0.62f, 0);

    /// <summary>The camera's start, relative to the pivot: in front of the avatar, a little above its chest.</summary>
    public static readonly Vector3 CameraStart = new(0, 0.04f, -2.4f);

    /// <summary>The sample characters' scenes and the catalog avatar each shows.</summary>
    public static IReadOnlyList<(string Scene, string Character)> Characters { get; } =
    [
        (SceneNames.Puppet2, "vtuber/1"),
        (SceneNames.Puppet3, "vtuber/2"),
        (SceneNames.Humanoid, "vtuber/3"),
    ];

    /// <summary>"WebCamTextureKaomiExample": the catalog's avatar on the camera.</summary>
    public static void Build(AppEngine engine) => Build(engine, new CameraFrameProvider(), character: null);

    /// <summary>A sample character's scene: <paramref name="character"/> on the camera.</summary>
    public static Action<AppEngine> WithCharacter(string character) => engine => Build(engine, new CameraFrameProvider(), character);

    /// <summary>The camera scene around <paramref name="provider"/> (tests bring their own); null <paramref name="character"/> shows the catalog's choice.</summary>
    public static WebCamTextureKaomiExample Build<TProvider>(AppEngine engine, TProvider provider, string? character)
        where TProvider : Component, ICameraFrameProvider
    {
        BuildCameraRig(engine);
        var sourceObject = new SceneObject(engine, "WebCamTextureMatSourceGetter", new SceneObject(engine, "KaomiPipeline"));
        sourceObject.AddComponent(provider);
        var source = new WebCamTextureMatSourceGetter();
        var (pipeline, stages) = BuildPipeline(engine, sourceObject, source);

        var controller = new SceneObject(engine, SceneNames.Avatar).AddComponent(new WebCamTextureKaomiExample
        {
            webCamTextureMatSourceGetter = source,
            dlibFaceLandmarkGetter = pipeline.Landmarks,
            animationStages = stages,
            character = character,
        });
        BuildControls(engine, controller, ("Change camera", Texts.ChangeCamera, controller.OnChangeCameraButtonClick));
        AddTrace(engine, controller, stages, () => provider is CameraFrameProvider camera ? camera.FrameIndex : -1);
        return controller;
    }

    /// <summary>"VideoCaptureKaomiExample": the scene's avatar on the packaged video.</summary>
    public static void BuildVideo(AppEngine engine) => BuildVideo(engine, new VideoCaptureMatSourceGetter());

    /// <summary>The video scene around <paramref name="source"/> (tests name their own file).</summary>
    public static VideoCaptureKaomiExample BuildVideo(AppEngine engine, VideoCaptureMatSourceGetter source)
    {
        BuildCameraRig(engine);
        // Fixed-length and headless runs read a frame a pass, as the camera's video does, so they repeat exactly.
        source.perEngineFrame = engine.Services.TryGet<CameraSelection>()?.Pacing == VideoPacing.PerEngineFrame;
        var sourceObject = new SceneObject(engine, "VideoCaptureMatSourceGetter", new SceneObject(engine, "KaomiPipeline"));
        var (pipeline, stages) = BuildPipeline(engine, sourceObject, source);

        var controller = new SceneObject(engine, SceneNames.AvatarVideo).AddComponent(new VideoCaptureKaomiExample
        {
            videoCaptureMatSourceGetter = source,
            dlibFaceLandmarkGetter = pipeline.Landmarks,
            animationStages = stages,
        });
        BuildControls(engine, controller, ("Play", Texts.Play, controller.OnPlayButtonClick), ("Stop", Texts.Stop, controller.OnStopButtonClick));
        AddTrace(engine, controller, stages, () => source.ReadFrameIndex);
        return controller;
    }

    /// <summary>The face stages on the source, then the animation stages after them in the driver's list.</summary>
    private static (AvatarPipeline, AvatarAnimationStages) BuildPipeline(AppEngine engine, SceneObject sourceObject, KaomiProcess source)
    {
        var pipeline = AvatarPipeline.Build(engine, sourceObject, source, KaomiExample.dlibShapePredictorFileName);
        var stages = AvatarAnimationStages.Build(engine, sourceObject.Parent, pipeline.HeadPose, pipeline.Landmarks);
        pipeline.Then(stages.All);
        return (pipeline, stages);
    }

    /// <summary>The orbit camera on its pivot.</summary>
    private static void BuildCameraRig(AppEngine engine)
    {
        var pivot = new SceneObject(engine, "Camera Pivot");
        pivot.Transform.LocalPosition = PivotPosition;
        var camera = new SceneObject(engine, "Main Camera", pivot) { Tag = "MainCamera" };
        camera.Transform.LocalPosition = CameraStart;
        camera.AddComponent(new SceneCamera { FieldOfView = 35, NearClip = 0.05f, FarClip = 50, Background = new Color(54, 60, 92, 255) });
        camera.AddComponent(new CameraTouchController());
    }

    /// <summary>
    /// The buttons down the right edge, below the app-wide camera button: the scene's own, then back; and in the
    /// bottom-right corner the picture the face stages see, with the fitted landmarks.
    /// </summary>
    private static void BuildControls(AppEngine engine, AvatarSceneController controller, params (string Name, Words Caption, Action Click)[] buttons)
    {
        const float width = 200, row = 40, gap = 8, pad = 12;
        var canvas = new SceneObject(engine, "Avatar Canvas");
        canvas.AddComponent(new Canvas { SortOrder = -10 });
        if (controller.dlibFaceLandmarkGetter is { } landmarks)
        {
            var frame = UiKit.Panel(canvas, "Camera Preview", UiTheme.Panel, 8f);
            frame.Rect().Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -16), new Vector2(240, 180));
            var picture = UiKit.Element(frame, "Picture").AddComponent(new UiRawImage());
            // Centred: the stage sizes it to the picture's aspect within the frame.
            picture.Owner.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 180));
            landmarks.screen = picture;
            landmarks.isDebugMode = true;
        }
        var all = buttons.Append(("Back", Texts.Back, controller.OnBackButtonClick)).ToArray();
        var panel = UiKit.Panel(canvas, "Controls", UiTheme.Panel, 16f);
        panel.Rect().Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 84), new Vector2(width, 2 * pad + all.Length * row + (all.Length - 1) * gap));
        for (int i = 0; i < all.Length; i++)
            UiKit.Button(panel, all[i].Name + " Button", engine.Say(all[i].Caption), all[i].Click, size: UiTheme.SmallSize + 1)
                .Owner.Rect().TopBand(pad + i * (row + gap), row, pad, pad);
    }

    private static void AddTrace(AppEngine engine, AvatarSceneController controller, AvatarAnimationStages stages, Func<long> videoFrame)
    {
        if (engine.Services.TryGet<AvatarTraceFile>() is not { } file) return;
        new SceneObject(engine, "AvatarTrace").AddComponent(new AvatarTrace
        {
            file = file, controller = controller, stages = stages, videoFrame = videoFrame,
        });
    }
}
