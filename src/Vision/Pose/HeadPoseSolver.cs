using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// Head pose from landmarks with cv::solvePnP (iterative) on the head model of the landmark
/// layout, chaining each solution into the next solve as its initial guess while the previous
/// translation stays in view (between the settings' near and far planes).
/// Each solve goes through <see cref="HeadPoseSolve"/>, which never returns the mirrored pose behind
/// the camera nor a far-off minimum.
/// </summary>
public sealed class HeadPoseSolver
{
    private readonly HeadPoseSettings settings;
    private readonly Point2f[] imagePoints = new Point2f[6];
    private double[]? rvec;
    private double[]? tvec;

    public HeadPoseSolver(PinholeCamera camera, HeadPoseSettings settings)
    {
        Camera = camera;
        this.settings = settings;
    }

    public HeadPoseSettings Settings => settings;

    /// <summary>The camera; set it again when the frame size changes (the chained solution stays).</summary>
    public PinholeCamera Camera { get; set; }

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
            Solve(objectPoints, points, null, null);
        bool inView = !double.IsNaN(tvec![2]) && Camera.IsInView(tvec[0], tvec[1], tvec[2], settings.Near, settings.Far);
        if (inView)
            Solve(objectPoints, points, rvec, tvec);
        else
            Solve(objectPoints, points, null, null);
        return new HeadPoseSolution((double[])rvec!.Clone(), (double[])tvec!.Clone(), inView);
    }

    /// <summary>Forgets the chained solution: the next solve starts without a guess.</summary>
    public void Reset()
    {
        rvec = null;
        tvec = null;
    }

    // The guarded solve (behind the camera or far off the points: again from a frontal guess).
    private void Solve(Point3f[] objectPoints, Point2f[] points, double[]? startR, double[]? startT)
    {
        using var cam = Camera.CreateMatrix();
        using var dist = PinholeCamera.CreateDistortion();
        using var r = new Mat(3, 1, MatType.CV_64FC1, Scalar.All(0));
        using var t = new Mat(3, 1, MatType.CV_64FC1, Scalar.All(0));
        for (int i = 0; i < 3 && startR is not null && startT is not null; i++)
        {
            r.Set(i, startR[i]);
            t.Set(i, startT[i]);
        }
        HeadPoseSolve.Solve(objectPoints, points, cam, dist, r, t, useExtrinsicGuess: startR is not null);
        rvec = [r.At<double>(0), r.At<double>(1), r.At<double>(2)];
        tvec = [t.At<double>(0), t.At<double>(1), t.At<double>(2)];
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
