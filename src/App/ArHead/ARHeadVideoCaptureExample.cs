using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The head pose pipeline on the packaged video instead of the camera: one video frame per engine frame,
/// looping, with the whole frame visible (bars instead of cropping). It wears no catalog item.
/// </summary>
public sealed class ARHeadVideoCaptureExample : HeadPosePipeline
{
    public static string VIDEO_FILENAME = "dance_mjpeg.mjpeg";

    /// <summary>Said once a frame with the 5-point model.</summary>
    public const string FivePointText = "This example supports mainly the face landmark points of 68 points.";

    /// <summary>Provides the packaged video's private copy by name ("" when it cannot be read).</summary>
    public Func<string, string>? packagedVideoProvider;

    /// <summary>Opens a video reader on a path.</summary>
    public Func<string, IVideoReader> videoReaderFactory = path => new VideoFileReader(path);

    public string video_filepath = "";
    public LoopingVideo? capture;

    public ARHeadVideoCaptureExample() : base("sp_human_face_68.dat")
    {
        positionLowPass = 4f;
        rotationLowPass = 2f;
    }

    protected override string FivePointNotice => FivePointText;
    protected override Scalar FacePointColor { get; } = new(0, 255, 0);

    protected override BackdropLayout LayoutFor(int frameWidth, int frameHeight, int screenWidth, int screenHeight) =>
        BackdropLayout.WholeFrame(frameWidth, frameHeight, screenWidth, screenHeight);

    // A. Scene start.
    protected override void Start()
    {
        fpsMonitor = Engine.Scenes.FindObjectOfType<FpsMonitor>();
        Backdrop = GetComponent<BackdropTexture>();
        SetTogglesFromFlags();
        ResolveShapePredictor();
        video_filepath = packagedVideoProvider?.Invoke(VIDEO_FILENAME) ?? "";
        Run();
    }

    // B. Run.
    public void Run()
    {
        CreateDetector();
        capture?.Dispose();
        capture = LoopingVideo.Open(videoReaderFactory(video_filepath), VIDEO_FILENAME, withFourcc: false, Log,
            reason => ShowMessage(Engine.Say(Texts.VideoFailureTitle), reason));
        if (capture is null) return;
        var first = capture.RgbMat;
        Backdrop?.CreateTexture(first.Cols, first.Rows);
        Transform.LocalScale = new Vector3(first.Cols, first.Rows, 1);
        AddOverlayLines(first.Cols, first.Rows);
        SetUpCameraModel(first.Cols, first.Rows);
        HideDisplayObjectsAndCollectEmitters();
    }

    // D. Every frame.
    protected override void Frame()
    {
        UpdateDetailsAndFade();
        if (capture is null) return;
        var frame = capture.RgbMat;
        if (capture.Next())
        {
            FollowScreenSize(frame.Cols, frame.Rows);
            TrackFrame(frame);
        }
        else
        {
            // A failed grab shows the last frame again without the head content.
            rightEye?.SetActive(false);
            leftEye?.SetActive(false);
            head?.SetActive(false);
            mouth?.SetActive(false);
            axes?.SetActive(false);
        }
        if (!frame.Empty()) Backdrop?.Upload(frame);
    }

    // H. Scene destroyed.
    protected override void Destroyed()
    {
        capture?.Dispose();
        capture = null;
        Backdrop?.DestroyTexture();
        ReleaseTracking();
    }

    public override void OnBackButtonClick() => Engine.Scenes.Load(SceneNames.LandmarkSamples);
}
