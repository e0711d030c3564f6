using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// Head pose from landmarks with cv::solvePnP (iterative) on the head model of the landmark
/// layout, chaining each solution into the next solve as its initial guess while the previous
/// translation stays in view (between the settings' near and far planes).
/// Each solve goes through <see cref="HeadPoseSolve"/>, which never returns the mirrored pose behind
/// the camera nor a far-off minimum.
/// </summary>
public sealed class HeadPoseSolver : IDisposable
{
    private readonly HeadPoseSettings settings;
    // Owns the solve's matrices, so a chained frame allocates only the solution it returns.
    private readonly HeadPoseSolve solve;
    private Point2f[] imagePoints = new Point2f[6];
    private readonly double[] rvec = new double[3];
    private readonly double[] tvec = new double[3];
    private bool solved;

    public HeadPoseSolver(PinholeCamera camera, HeadPoseSettings settings)
    {
        solve = new HeadPoseSolve(camera);
        this.settings = settings;
    }

    public HeadPoseSettings Settings => settings;

    /// <summary>The camera; set it again when the frame size changes (the chained solution stays).</summary>
    public PinholeCamera Camera
    {
        get => solve.Camera;
        set => solve.Camera = value;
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
        if (imagePoints.Length < objectPoints.Length) imagePoints = new Point2f[objectPoints.Length];
        Span<Point2f> points = imagePoints.AsSpan(0, objectPoints.Length);
        model.ImagePoints(landmarks, points);

        if (!solved)
            Solve(objectPoints, points, guess: false);
        bool inView = !double.IsNaN(tvec[2]) && Camera.IsInView(tvec[0], tvec[1], tvec[2], settings.Near, settings.Far);
        Solve(objectPoints, points, guess: inView);
        return new HeadPoseSolution((double[])rvec.Clone(), (double[])tvec.Clone(), inView);
    }

    /// <summary>How many solves the guard tried again from the frontal guess.</summary>
    public int Retries => solve.Retries;

    /// <summary>Forgets the chained solution: the next solve starts without a guess.</summary>
    public void Reset() => solved = false;

    public void Dispose() => solve.Dispose();

    // The guarded solve (behind the camera or far off the points: again from a frontal guess).
    private void Solve(Point3f[] objectPoints, ReadOnlySpan<Point2f> points, bool guess)
    {
        // Without a guess the start is zero, as the first solve always had.
        if (guess) solve.SetPose(rvec, tvec);
        else solve.SetPose([0.0, 0.0, 0.0], [0.0, 0.0, 0.0]);
        solve.Solve(objectPoints, points, useExtrinsicGuess: guess);
        for (int i = 0; i < 3; i++)
        {
            rvec[i] = solve.Rotation(i);
            tvec[i] = solve.Translation(i);
        }
        solved = true;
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
