using System.Numerics;
using ArStudio.Platform.Ui;
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Packaging;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// Fits face landmarks with a dlib shape predictor on the full frame: inside the face rectangle stage's
/// rectangle (inset to the box the fit expects) when one is connected, else inside dlib's own detection
/// on the down-scaled copy (tracked from frame to frame unless <see cref="faceSearch"/> says otherwise), scaled back. The model decides the layout (68, 17 or 6 points).
/// </summary>
public class DlibFaceLandmarkGetter : KaomiProcess, IFaceLandmarkGetter
{
    public const string DLIB_SHAPEPREDICTOR_FILENAME_PRESET = "sp_human_face_68.dat";
    public const string DLIB_SHAPEPREDICTOR_MOBILE_FILENAME_PRESET = "sp_human_face_68_for_mobile.dat";
    public const string ModelMissingPrefix = "shape predictor file does not exist. Please copy from ";

    [InterfaceRestriction(typeof(IMatSourceGetter))]
    public KaomiProcess? matSourceGetter;
    protected IMatSourceGetter? _matSourceGetterInterface;

    [InterfaceRestriction(typeof(IFaceRectGetter))]
    public KaomiProcess? faceRectGetter;
    protected IFaceRectGetter? _faceRectGetterInterface;

    /// <summary>Given its preset at set-up; the model read is <see cref="dlibShapePredictorMobileFileName"/>.</summary>
    public string dlibShapePredictorFileName = "";
    public string dlibShapePredictorMobileFileName = "";

    public UiRawImage? screen;
    public bool isDebugMode;
    public FaceSearchMode faceSearch = FaceSearchMode.Tracked;

    protected StageDebugTexture? debugTexture;
    protected List<Point2f>? faceLandmarkPoints;
    protected bool didUpdateFaceLanmarkPoints;
    protected FaceLandmarkDetector? faceLandmarkDetector;
    protected string dlibShapePredictorFilePath = "";

    private IMatSourceGetter? matSourceGetterInterface => LookUp(matSourceGetter, ref _matSourceGetterInterface);

    private IFaceRectGetter? faceRectGetterInterface => LookUp(faceRectGetter, ref _faceRectGetterInterface);

    /// <summary>The rectangle of the last fit, in full-frame pixels.</summary>
    public FaceRect LastFitRect { get; private set; }

    public override void Setup()
    {
        NullCheck(matSourceGetterInterface, "matSourceGetter");
        if (string.IsNullOrEmpty(dlibShapePredictorFileName)) dlibShapePredictorFileName = DLIB_SHAPEPREDICTOR_FILENAME_PRESET;
        if (string.IsNullOrEmpty(dlibShapePredictorMobileFileName)) dlibShapePredictorMobileFileName = DLIB_SHAPEPREDICTOR_MOBILE_FILENAME_PRESET;
        dlibShapePredictorFilePath = ResolvePackaged(PackagedFileResolver.LandmarkPackage, dlibShapePredictorMobileFileName);
        if (dlibShapePredictorFilePath.Length == 0)
            Log.Error(ModelMissingPrefix + "the landmark model folder (" + dlibShapePredictorMobileFileName + ") into the packaged assets folder \"assets/packaged\".");
        Run();
    }

    protected virtual void Run()
    {
        faceLandmarkDetector?.Dispose();
        faceLandmarkDetector = new FaceLandmarkDetector(dlibShapePredictorFilePath, VisionLog);
        didUpdateFaceLanmarkPoints = false;
    }

    public override void UpdateValue()
    {
        if (faceLandmarkDetector == null || matSourceGetterInterface is not { } source) return;
        didUpdateFaceLanmarkPoints = false;
        Mat? frame = source.GetMatSource();
        Mat? small = source.GetDownScaleMatSource();
        if (frame == null) return;
        bool debug = PrepareDebug(frame);

        if (faceRectGetterInterface is { } rects)
        {
            FaceRect r = rects.GetFaceRect();
            if (!r.IsNone)
            {
                faceLandmarkDetector.SetImage(frame);
                Fit(r.InsetForLandmarks());
            }
        }
        else
        {
            float ratio = small == null ? 1f : source.GetDownScaleRatio();
            faceLandmarkDetector.Track.Mode = faceSearch;
            faceLandmarkDetector.SetImage(small ?? frame);
            FaceDetection? found = faceLandmarkDetector.FindFace(0.0, ratio);
            faceLandmarkDetector.SetImage(frame);
            if (found is { } face)
                Fit(face.Rect.Scale(ratio));
        }

        if (debug) debugTexture!.Upload(frame);
    }

    // A model that failed to load yields no list: the flag stays clear and the consumers stay quiet.
    private void Fit(FaceRect rect)
    {
        LastFitRect = rect;
        List<Point2f>? points = faceLandmarkDetector!.FitLandmarks(rect);
        if (points == null) return;
        faceLandmarkPoints = points;
        didUpdateFaceLanmarkPoints = true;
    }

    private bool PrepareDebug(Mat frame)
    {
        if (screen == null) return false;
        if (!isDebugMode)
        {
            if (debugTexture != null) debugTexture.ShowIn(screen);
            else
            {
                screen.Picture = null;
                screen.Owner.SetActive(true);
            }
            return false;
        }
        if (debugTexture != null && !debugTexture.Fits(frame))
        {
            debugTexture.Dispose();
            debugTexture = null;
        }
        if (debugTexture == null)
        {
            debugTexture = new StageDebugTexture(frame.Cols, frame.Rows, Engine.HasGraphics);
            FitToParent(screen, frame.Cols, frame.Rows);
        }
        debugTexture.ShowIn(screen);
        return true;
    }

    // The element takes the frame's aspect ratio within its parent, overflowing it in one direction.
    private static void FitToParent(UiRawImage screen, int columns, int rows)
    {
        if (screen.GetComponent<UiRect>() is not { } rect || screen.Owner.Parent?.GetComponent<UiRect>() is not { } parent) return;
        float a = parent.Width, b = parent.Height;
        if (a <= 0 || b <= 0) return;
        float taller = (float)rows / columns - b / a;
        rect.Size = taller > 0
            ? new Vector2(a, b + taller * a)
            : new Vector2(a + ((float)columns / rows - a / b) * b, b);
    }

    public override void Dispose()
    {
        faceLandmarkDetector?.Dispose();
        faceLandmarkDetector = null;
        debugTexture?.Dispose();
        debugTexture = null;
    }

    public override string GetDescription() => "Get face landmark points from MatSourceGetter.";

    public virtual List<Point2f>? GetFaceLanmarkPoints() => didUpdateFaceLanmarkPoints ? faceLandmarkPoints : null;

    /// <summary>The points of the loaded model (0 when it failed to load).</summary>
    public int PartCount => faceLandmarkDetector?.PartCount ?? 0;
}
