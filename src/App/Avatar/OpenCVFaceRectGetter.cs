using ArStudio.Platform.Ui;
using ArStudio.Vision;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Packaging;
using ArStudio.Vision.Search;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// Finds the face in each new frame with the Haar cascade, around the face the last frame found (the whole
/// image on a miss and every so often; <see cref="faceSearch"/> restores a whole-image search every frame) and
/// offers its rectangle in full-frame pixels; optionally on the down-scaled copy, whose
/// coordinates are scaled back by the source's ratio. Debug mode shows the searched image and the rectangle.
/// </summary>
public class OpenCVFaceRectGetter : KaomiProcess, IFaceRectGetter
{
    public const string OPENCV_CASCADE_FILENAME_PRESET = HaarFaceDetector.CascadeFileName;

    [InterfaceRestriction(typeof(IMatSourceGetter))]
    public KaomiProcess? matSourceGetter;
    protected IMatSourceGetter? _matSourceGetterInterface;

    /// <summary>A packaged file name; empty means the preset.</summary>
    public string openCVCascadeFileName = "";
    public bool useDownScaleMat;
    public FaceSearchMode faceSearch = FaceSearchMode.Tracked;

    public UiRawImage? screen;
    public bool isDebugMode;
    public bool hideImage;

    protected Mat? debugMat;
    protected StageDebugTexture? debugTexture;
    protected FaceRect faceRect;
    protected bool didUpdateFaceRect;
    // The cascade with its own equalised grey matrix: the one Haar search of the vision core.
    protected IFaceDetector? cascade;
    protected string openCVCascadeFilePath = "";

    private IMatSourceGetter? matSourceGetterInterface => LookUp(matSourceGetter, ref _matSourceGetterInterface);

    public override void Setup()
    {
        NullCheck(matSourceGetterInterface, "matSourceGetter");
        if (string.IsNullOrEmpty(openCVCascadeFileName)) openCVCascadeFileName = OPENCV_CASCADE_FILENAME_PRESET;
        openCVCascadeFilePath = ResolvePackaged(PackagedFileResolver.OpenCvPackage, openCVCascadeFileName);
        Run();
    }

    protected virtual void Run()
    {
        cascade?.Dispose();
        cascade = CreateDetector(openCVCascadeFilePath);
        didUpdateFaceRect = false;
    }

    /// <summary>The face search over the cascade at <paramref name="cascadePath"/>.</summary>
    protected virtual IFaceDetector CreateDetector(string cascadePath) => new HaarFaceDetector(cascadePath, VisionLog);

    public override void UpdateValue()
    {
        if (cascade == null || matSourceGetterInterface is not { } source) return;
        didUpdateFaceRect = false;
        Mat? image = useDownScaleMat ? source.GetDownScaleMatSource() : source.GetMatSource();
        if (image == null) return;
        bool debug = PrepareDebug(image);

        cascade.Track.Mode = faceSearch;
        if (cascade.FindFace(image) is { } r)
        {
            faceRect = useDownScaleMat
                ? new FaceRect(r.X, r.Y, r.Width, r.Height).Scale(source.GetDownScaleRatio())
                : new FaceRect(r.X, r.Y, r.Width, r.Height);
            didUpdateFaceRect = true;
            if (debug)
                Cv2.Rectangle(debugMat!, new Point(r.X, r.Y), new Point(r.X + r.Width, r.Y + r.Height), new Scalar(255, 0, 0, 255), 2);
        }

        if (debug) debugTexture!.Upload(debugMat!);
    }

    // The debug image: the searched image (or black), the texture of its size and the element showing it.
    private bool PrepareDebug(Mat image)
    {
        if (screen == null) return false;
        if (!isDebugMode)
        {
            screen.Owner.SetActive(false);
            return false;
        }
        if (debugMat != null && (debugMat.Cols != image.Cols || debugMat.Rows != image.Rows))
        {
            debugMat.Dispose();
            debugMat = null;
        }
        debugMat ??= new Mat(image.Rows, image.Cols, image.Type());
        if (hideImage) debugMat.SetTo(new Scalar(0, 0, 0, 255));
        else image.CopyTo(debugMat);

        if (debugTexture != null && !debugTexture.Fits(debugMat))
        {
            debugTexture.Dispose();
            debugTexture = null;
        }
        if (debugTexture == null)
        {
            debugTexture = new StageDebugTexture(debugMat.Cols, debugMat.Rows, Engine.HasGraphics);
            if (screen.GetComponent<UiRect>() is { } rect)
                rect.Size = new System.Numerics.Vector2(rect.Size.X, rect.Size.X * debugMat.Rows / debugMat.Cols);
        }
        debugTexture.ShowIn(screen);
        return true;
    }

    public override void Dispose()
    {
        debugMat?.Dispose();
        debugMat = null;
        debugTexture?.Dispose();
        debugTexture = null;
        cascade?.Dispose();
        cascade = null;
    }

    public override string GetDescription() => "Get face rect from MatSourceGetter.";

    public virtual FaceRect GetFaceRect() => didUpdateFaceRect ? faceRect : FaceRect.None;

    /// <summary>The debug image as last drawn (null outside debug mode).</summary>
    public Mat? DebugImage => debugMat;
}
