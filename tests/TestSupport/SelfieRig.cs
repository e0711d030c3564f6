using ArStudio.Vision.Pose;
using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.TestSupport;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>The real selfie scene around a fake camera, detector and asset store, on a headless engine.</summary>
public sealed class SelfieRig : IDisposable
{
    public SelfieRig(int screenWidth = 1280, int screenHeight = 720, string itemName = "FacesFox", Action<ARHeadWebCamTextureExample>? configure = null)
    {
        T.Engine.ScreenWidth = screenWidth;
        T.Engine.ScreenHeight = screenHeight;
        Store = new FakeAssetStore(T.Engine);
        Store.Names["Faces/0"] = itemName;
        T.Engine.Services.Register<IAssetStore>(Store);
        StaticClassVariable.NewSceneObjType = "Faces/0";
        Controller = SelfieScene.Build(T.Engine, Camera);
        Controller.landmarkDetectorFactory = _ => Detector;
        // The fake detector sees its faces without a picture: the whole-frame search asks it on every frame.
        Controller.faceSearch = Vision.Search.FaceSearchMode.WholeFrame;
        configure?.Invoke(Controller);
    }

    public TestEngine T { get; } = new();
    public FakeCameraProvider Camera { get; } = new();
    public FakeLandmarkDetector Detector { get; } = new();
    public FakeAssetStore Store { get; }
    public ARHeadWebCamTextureExample Controller { get; }

    /// <summary>Steps until the item is attached and the camera is set up.</summary>
    public void StartRunning()
    {
        for (int i = 0; i < 10 && Controller.camera is null; i++) T.Host.Step();
        Assert.NotNull(Controller.camera);
    }

    /// <summary>Makes the detector find one face whose landmarks are the head model seen in pose (rvec, tvec).</summary>
    public void ShowFace(Vector3 rvec, Vector3 tvec, int layout = 17, bool eyesOpen = true, bool mouthOpen = true)
    {
        Settle();
        var model = new PinholeCamera(Camera.Width, Camera.Height);
        Detector.Landmarks = FaceFixtures.Landmarks(layout, rvec, tvec, model, eyesOpen, mouthOpen);
        Detector.Faces = [new Rect2f(100, 100, 200, 200)];
    }

    public void NoFace()
    {
        Settle();
        Detector.Faces = [];
    }

    /// <summary>Waits for tracking running beside the frame loop, so that what the detector finds changes between frames only.</summary>
    public void Settle() => T.Engine.Pending.WaitAll(TimeSpan.FromSeconds(10));

    /// <summary>Presses on the middle of a UI element for one frame and releases there.</summary>
    public void Click(ArStudio.Platform.Engine.SceneObject element)
    {
        var r = element.GetComponent<ArStudio.Platform.Ui.UiRect>()!.ScreenRect;
        var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        T.Host.Inject(new ArStudio.Platform.Engine.InputSnapshot { PointerPosition = at, PointerPressed = true }, new ArStudio.Platform.Engine.InputSnapshot { PointerPosition = at });
        T.Host.Step();
        T.Host.Step();
    }

    public void Dispose()
    {
        T.DestroyAll();
        T.Dispose();
    }
}

