using ArStudio.Vision.Landmarks;
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Launch;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Vision.Packaging;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// "ARHeadWebCamTextureExample": the camera picture on a quad seen by an orthographic main camera,
/// and over it the 3D camera that sees the head anchor with the worn item, head model, axes and
/// eye and mouth effects; the controller with its camera frame provider, a diagnostics box and the panel.
/// </summary>
public static class SelfieScene
{
    /// <summary>The layer only the main camera sees: the backdrop.</summary>
    public const int BackdropLayer = 8;

    public static void Build(AppEngine engine) => Build(engine, new CameraFrameProvider());

    /// <summary>Builds the scene around <paramref name="provider"/> (tests bring their own).</summary>
    public static ARHeadWebCamTextureExample Build<TProvider>(AppEngine engine, TProvider provider)
        where TProvider : Component, ICameraFrameProvider
    {
        var controller = new ARHeadWebCamTextureExample
        {
            displayFacePoints = false,
            displayAxes = false,
            displayHead = true,
            displayEffects = true,
            // A head item replaces the head ball, and eye and mouth items are effects: none comes with the ball tinting the face.
            slotDisplay = new()
            {
                [HeadSlot.Head] = (Head: true, Effects: false),
                [HeadSlot.RightEye] = (Head: false, Effects: true),
                [HeadSlot.LeftEye] = (Head: false, Effects: true),
                [HeadSlot.Mouth] = (Head: false, Effects: true),
            },
            enableLowPassFilter = false,
            shouldMoveARCamera = false,
            // A camera on the wall clock is tracked beside the drawing; fixed-step runs track inside the frame, so they repeat.
            trackOffFrameLoop = engine.Services.TryGet<CameraSelection>()?.Pacing == VideoPacing.WallClock,
        };
        return BuildStage(engine, controller, o => o.AddComponent(provider));
    }

    /// <summary>
    /// The stage every AR head scene shares: the backdrop's orthographic camera, the 3D camera, the head
    /// anchor with its content, the diagnostics box, the controller object (backdrop quad and texture, the
    /// frame source that <paramref name="addFrameSource"/> adds, the controller) and the controls.
    /// </summary>
    public static T BuildStage<T>(AppEngine engine, T controller, Action<SceneObject>? addFrameSource = null) where T : HeadPosePipeline
    {
        var visionLog = new EngineVisionLog(engine.Log);
        var packaged = new PackagedFileResolver(engine.Folders.PackagedRoot, engine.Folders.PrivateRoot, visionLog);
        var pool = engine.Services.TryGet<LandmarkDetectorPool>();

        var mainCamera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        mainCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        mainCamera.AddComponent(new SceneCamera
        {
            Orthographic = true,
            OrthographicSize = 240,
            Depth = 0,
            NearClip = 0.3f,
            FarClip = 100f,
            CullingMask = 1 << BackdropLayer,
            Background = Color.Black,
        });

        var arCameraObject = new SceneObject(engine, "ARCamera");
        arCameraObject.Transform.LocalPosition = new Vector3(0, 0, -600);
        var arCamera = arCameraObject.AddComponent(new SceneCamera
        {
            Depth = 1,
            Clear = CameraClear.DepthOnly,
            NearClip = 10f,
            FarClip = 4000f,
            CullingMask = ~(1 << BackdropLayer),
        });

        // The anchor stands at the origin, unrotated, when the item attaches: items are authored in its space.
        var anchor = new SceneObject(engine, "ARObject");
        controller.head = HeadContent.Head(anchor);
        controller.axes = HeadContent.Axes(anchor);
        controller.rightEye = HeadContent.Eye(anchor, "rightEye", 34, new Color(255, 90, 200, 200));
        controller.leftEye = HeadContent.Eye(anchor, "leftEye", -34, new Color(90, 200, 255, 200));
        controller.mouth = HeadContent.Mouth(anchor);
        controller.ARCamera = arCamera;
        controller.ARObject = anchor;
        // The pool may be copying the same model in the background: it settles first.
        controller.packagedFileProvider = name =>
        {
            pool?.Settle();
            return packaged.Resolve(PackagedFileResolver.LandmarkPackage, name);
        };
        controller.landmarkDetectorFactory = path => pool?.Rent(path) ?? new FaceLandmarkDetector(path, visionLog);
        if (controller is ARHeadVideoCaptureExample video)
            video.packagedVideoProvider = name => packaged.Resolve(PackagedFileResolver.OpenCvPackage, name);

        new SceneObject(engine, "FpsMonitor").AddComponent<FpsMonitor>();

        var controllerObject = new SceneObject(engine, controller.GetType().Name) { Layer = BackdropLayer };
        controllerObject.AddComponent(new QuadRenderer(upload: engine.HasGraphics));
        controllerObject.AddComponent<BackdropTexture>();
        addFrameSource?.Invoke(controllerObject);
        controllerObject.AddComponent(controller);

        SelfieControls.Build(engine, controller);
        return controller;
    }
}
