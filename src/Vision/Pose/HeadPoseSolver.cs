using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// Head pose from landmarks with cv::solvePnP (iterative) on the head model of the landmark
/// layout, chaining each solution into the next solve as its initial guess while the previous
/// translation stays in view (between <c>near</c> and <c>far</c>).
/// A solution behind the camera (tz &lt; 0) is the mirror image of the real pose, which fits the
/// points as well; it is never returned: the solver re-solves from a frontal guess instead.
/// </summary>
public sealed class HeadPoseSolver
{
    private readonly float near;
    private readonly float far;
    private readonly Point2f[] imagePoints = new Point2f[6];
    private double[]? rvec;
    private double[]? tvec;
    private PinholeCamera camera;
    private double[,] cameraMatrix;

    private static readonly double[] NoDistortion = [0, 0, 0, 0];

    public HeadPoseSolver(PinholeCamera camera, float near, float far)
    {
        this.camera = camera;
        cameraMatrix = camera.Matrix;
        this.near = near;
        this.far = far;
    }

    /// <summary>The camera; set it again when the frame size changes (the chained solution stays).</summary>
    public PinholeCamera Camera
    {
        get => camera;
        set
        {
            camera = value;
            cameraMatrix = value.Matrix;
        }
    }

    /// <summary>
    /// Solves the pose for one landmark list; null when no head model has that many points.
    /// The first solve, and every solve after a translation out of view or not a number,
    /// starts without a guess; the others start from the previous solution.
    /// </summary>
    public HeadPoseSolution? Solve(IReadOnlyList<Point2f> landmarks)
    {
        HeadModel? model = HeadModel.ForLandmarkCount(landmarks.Count);
        if (model == null)
            return null;
        Point3f[] objectPoints = ObjectArray(model);
        Point2f[] points = imagePoints.Length == objectPoints.Length ? imagePoints : new Point2f[objectPoints.Length];
        model.ImagePoints(landmarks, points);

        if (rvec == null || tvec == null)
            SolveFresh(objectPoints, points);
        bool inView = !double.IsNaN(tvec![2]) && camera.IsInView(tvec[0], tvec[1], tvec[2], near, far);
        if (inView)
            SolveFrom(objectPoints, points, rvec!, tvec);
        else
            SolveFresh(objectPoints, points);
        return new HeadPoseSolution((double[])rvec!.Clone(), (double[])tvec!.Clone(), inView);
    }

    /// <summary>Forgets the chained solution: the next solve starts without a guess.</summary>
    public void Reset()
    {
        rvec = null;
        tvec = null;
    }

    private void SolveFresh(Point3f[] objectPoints, Point2f[] points)
    {
        // Without a guess the iterative solver needs six points; with fewer, or when it lands
        // on the mirrored pose, start from a frontal pose instead.
        if (objectPoints.Length >= 6)
        {
            double[] r = new double[3], t = new double[3];
            Cv2.SolvePnP(objectPoints, points, cameraMatrix, NoDistortion, ref r, ref t, false, SolvePnPMethod.Iterative);
            if (t[2] > 0)
            {
                rvec = r;
                tvec = t;
                return;
            }
        }
        SolveFromFrontal(objectPoints, points);
    }

    private void SolveFrom(Point3f[] objectPoints, Point2f[] points, double[] startR, double[] startT)
    {
        double[] r = (double[])startR.Clone(), t = (double[])startT.Clone();
        Cv2.SolvePnP(objectPoints, points, cameraMatrix, NoDistortion, ref r, ref t, true, SolvePnPMethod.Iterative);
        if (t[2] > 0)
        {
            rvec = r;
            tvec = t;
        }
        else
        {
            // The chained guess slid behind the camera.
            SolveFromFrontal(objectPoints, points);
        }
    }

    private void SolveFromFrontal(Point3f[] objectPoints, Point2f[] points)
    {
        double[] r = [Math.PI, 0, 0], t = [0, 0, PlausibleDepth(objectPoints, points)];
        Cv2.SolvePnP(objectPoints, points, cameraMatrix, NoDistortion, ref r, ref t, true, SolvePnPMethod.Iterative);
        rvec = r;
        tvec = t;
    }

    // Depth at which the model's first two points (the eyes) appear as far apart as in the image.
    private double PlausibleDepth(Point3f[] objectPoints, Point2f[] points)
    {
        double modelSpan = Math.Abs(objectPoints[1].X - objectPoints[0].X);
        double imageSpan = Point2f.Distance(points[0], points[1]);
        return imageSpan > 1 ? camera.Focal * modelSpan / imageSpan : 600;
    }

    private static readonly Dictionary<HeadModel, Point3f[]> ObjectArrays = [];

    private static Point3f[] ObjectArray(HeadModel model)
    {
        lock (ObjectArrays)
        {
            if (!ObjectArrays.TryGetValue(model, out Point3f[]? array))
                ObjectArrays[model] = array = [.. model.ObjectPoints];
            return array;
        }
    }
}
