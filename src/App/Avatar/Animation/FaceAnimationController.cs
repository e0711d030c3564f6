using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// Measures the user's face every frame: eight squared distances between landmark points (68- or 17-point
/// layout) and the ratios made from them (eye openness, eyebrow raise, mouth opening), each 0..1. A frame
/// without landmarks animates again from the last list and the last distances.
/// </summary>
public abstract class FaceAnimationController : KaomiProcess
{
    [InterfaceRestriction(typeof(IFaceLandmarkGetter))]
    public KaomiProcess? faceLandmarkGetter;
    protected IFaceLandmarkGetter? _faceLandmarkGetterInterface;

    public bool enableBrow;
    public bool enableEye;
    public bool enableMouth;

    public float BrowParam;

    /// <summary>Smoothed eye closure: 0 open, 1 closed.</summary>
    public float EyeParam;

    /// <summary>Smoothed mouth opening, 0..1.</summary>
    public float MouthOpenParam;

    public float MouthSizeParam;
    public float browLeapT = 0.6f;
    public float eyeLeapT = 0.6f;
    public float mouthLeapT = 0.6f;

    /// <summary>The last landmark list received (the landmark stage's; kept, not copied).</summary>
    protected List<Point2f>? oldPoints;

    // Squared distances in image pixels.
    protected float distanceOfLeftEyeHeight;
    protected float distanceOfRightEyeHeight;
    protected float distanceOfNoseHeight;
    protected float distanceBetweenLeftPupliAndEyebrow;
    protected float distanceBetweenRightPupliAndEyebrow;
    protected float distanceOfMouthHeight;
    protected float distanceOfMouthWidth;
    protected float distanceBetweenEyes;

    private IFaceLandmarkGetter? faceLandmarkGetterInterface => LookUp(faceLandmarkGetter, ref _faceLandmarkGetterInterface);

    public override void Setup() => NullCheck(faceLandmarkGetterInterface, "faceLandmarkGetter");

    public override void UpdateValue()
    {
        if (faceLandmarkGetterInterface is not { } getter) return;
        List<Point2f>? points = getter.GetFaceLanmarkPoints();
        if (points is { Count: > 0 })
        {
            CalculateFacePartsDistance(points);
            UpdateFaceAnimation(points);
            oldPoints = points;
        }
        else if (oldPoints != null)
        {
            UpdateFaceAnimation(oldPoints);
        }
    }

    /// <summary>Fills the eight distances for a 68- or 17-point list; a list of any other length changes nothing.</summary>
    public virtual void CalculateFacePartsDistance(List<Point2f> points)
    {
        if (points.Count == 68)
        {
            distanceOfLeftEyeHeight = Squared(Mid(points[46], points[47]), Mid(points[43], points[44]));
            distanceOfRightEyeHeight = Squared(Mid(points[40], points[41]), Mid(points[38], points[37]));
            distanceOfNoseHeight = Squared(points[33], Mid(points[39], points[42]));
            distanceBetweenLeftPupliAndEyebrow = Squared(points[24], Mid(points[42], points[45]));
            distanceBetweenRightPupliAndEyebrow = Squared(points[19], Mid(points[39], points[36]));
            distanceOfMouthHeight = Squared(points[51], points[57]);
            distanceOfMouthWidth = Squared(points[48], points[54]);
            distanceBetweenEyes = Squared(points[39], points[42]);
        }
        else if (points.Count == 17)
        {
            distanceOfLeftEyeHeight = Squared(points[12], points[11]);
            distanceOfRightEyeHeight = Squared(points[10], points[9]);
            distanceOfNoseHeight = Squared(points[1], Mid(points[3], points[4]));
            distanceBetweenLeftPupliAndEyebrow = 0;
            distanceBetweenRightPupliAndEyebrow = 0;
            distanceOfMouthHeight = Squared(points[14], points[16]);
            distanceOfMouthWidth = Squared(points[13], points[15]);
            distanceBetweenEyes = Squared(points[3], points[4]);
        }
    }

    public abstract void UpdateFaceAnimation(List<Point2f> points);

    public virtual float GetLeftEyeOpenRatio(List<Point2f> points) => Ratio(distanceOfLeftEyeHeight, distanceOfNoseHeight, 0.003f, 0.009f);

    public virtual float GetRightEyeOpenRatio(List<Point2f> points) => Ratio(distanceOfRightEyeHeight, distanceOfNoseHeight, 0.003f, 0.009f);

    public virtual float GetLeftEyebrowUPRatio(List<Point2f> points) => Ratio(distanceBetweenLeftPupliAndEyebrow, distanceOfNoseHeight, 0.18f, 0.48f);

    public virtual float GetRightEyebrowUPRatio(List<Point2f> points) => Ratio(distanceBetweenRightPupliAndEyebrow, distanceOfNoseHeight, 0.18f, 0.48f);

    public virtual float GetMouthOpenYRatio(List<Point2f> points) => Ratio(distanceOfMouthHeight, distanceOfNoseHeight, 0.06f, 0.6f);

    public virtual float GetMouthOpenXRatio(List<Point2f> points) => Ratio(distanceOfMouthWidth, distanceBetweenEyes, 1.8f, 2.0f);

    /// <summary>s moved towards the goal by a share t (clamped to [0, 1]) of the difference.</summary>
    protected static float Smooth(float s, float goal, float t) => s + (goal - s) * Math.Clamp(t, 0f, 1f);

    // The clamped inverse interpolation of value ÷ by between the marks a and b (0 when they coincide).
    private static float Ratio(float value, float by, float a, float b)
    {
        if (a == b) return 0;
        return Math.Clamp((value / by - a) / (b - a), 0f, 1f);
    }

    private static Point2f Mid(Point2f a, Point2f b) => new((a.X + b.X) / 2f, (a.Y + b.Y) / 2f);

    private static float Squared(Point2f a, Point2f b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return dx * dx + dy * dy;
    }
}
