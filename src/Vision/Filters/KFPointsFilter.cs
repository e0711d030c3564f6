using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>
/// A constant-velocity Kalman filter over all points, bypassed (raw detections out, state re-seeded
/// on the next calm frame) when the per-point displacements vary more than the size-scaled threshold.
/// </summary>
/// <remarks>
/// The joint filter has 4N states (N x, y positions, then their velocities), 2N measurements,
/// transition [[I, I], [0, I]], measurement [I, 0], process noise 1e-5·I, measurement noise 0.1·I and
/// initial error covariance 0.1·I. Every one of those matrices couples a coordinate only with its own
/// velocity, and all coordinates start with the same covariance, so the joint filter is exactly 2N
/// independent position-velocity filters sharing one 2×2 covariance and one gain. Computed that way a
/// step costs O(N) instead of a 272×272 product a frame (about 30 ms for 68 points); the tests check the
/// outputs against cv::KalmanFilter.
/// </remarks>
public sealed class KFPointsFilter : PointsFilterBase
{
    public const double ProcessNoise = 0.00001, MeasurementNoise = 0.1, InitialErrorCovariance = 0.1;

    /// <summary>Multiplier of the movement threshold.</summary>
    public double diffCheckSensitivity = 1.0;

    private bool flag;
    private readonly double diffDlib;
    private Point2d[] src_points = [], last_points = [], predict_points = [];
    private readonly int stateNum, measureNum;

    // The state: positions x0, y0, x1, y1, … and their velocities, in the joint filter's order.
    private double[] position = [], velocity = [];
    // The shared covariance [[p00, p01], [p01, p11]] of every position-velocity pair.
    private double p00, p01, p11;

    public KFPointsFilter(int numberOfElements, IVisionLog? log = null) : base(numberOfElements, log)
    {
        diffDlib = numberOfElements / 68.0;
        stateNum = numberOfElements * 4;
        measureNum = numberOfElements * 2;
        src_points = new Point2d[numberOfElements];
        last_points = new Point2d[numberOfElements];
        InitializeKalmanFilter();
    }

    /// <summary>The size factor of the threshold, N / 68.</summary>
    public double SizeFactor => diffDlib;

    /// <summary>The movement threshold of the last processed frame (0 before one).</summary>
    public double LastThreshold { get; private set; }

    /// <summary>The movement measure of the last processed frame.</summary>
    public double LastMovement { get; private set; }

    /// <summary>Whether the Kalman state has been seeded since the last reset or large movement.</summary>
    public bool IsSeeded => flag;

    public void InitializeKalmanFilter()
    {
        predict_points = new Point2d[numberOfElements];
        position = new double[measureNum];
        velocity = new double[stateNum - measureNum];
        p00 = p11 = InitialErrorCovariance;
        p01 = 0;
    }

    public void DisposeKalmanFilter()
    {
        predict_points = [];
        position = [];
        velocity = [];
    }

    public override List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints = null, bool drawDebugPoints = false)
    {
        if (Begin(srcPoints, ref dstPoints) is not { } output)
            return dstPoints;
        CopyTo(srcPoints!, src_points);
        double threshold = MovementThreshold(src_points, diffCheckSensitivity);
        double movement = CalDistanceDiff(src_points, last_points);
        LastThreshold = threshold;
        LastMovement = movement;
        if (drawDebugPoints) log?.Info($"KFPointsFilter: movement {movement:G6}, threshold {threshold:G6}");
        if (movement > threshold)
        {
            for (int i = 0; i < numberOfElements; i++)
            {
                output[i] = srcPoints![i];
                if (drawDebugPoints) Mark(srcPoints[i], 2, Red);
            }
            if (drawDebugPoints) log?.Info("KFPointsFilter: large movement, raw detections");
            flag = false;
        }
        else
        {
            if (!flag)
            {
                Seed();
                flag = true;
            }
            PredictAndCorrect();
            for (int i = 0; i < numberOfElements; i++)
            {
                predict_points[i] = new Point2d(position[2 * i], position[2 * i + 1]);
                output[i] = new Point2f((float)predict_points[i].X, (float)predict_points[i].Y);
                if (drawDebugPoints) Mark(output[i], 2, Green);
            }
            if (drawDebugPoints) log?.Info("KFPointsFilter: small movement, Kalman estimate");
        }
        Swap(ref last_points, ref src_points);
        return output;
    }

    private void Seed()
    {
        for (int i = 0; i < numberOfElements; i++)
        {
            position[2 * i] = src_points[i].X;
            position[2 * i + 1] = src_points[i].Y;
        }
        Array.Clear(velocity);
    }

    private void PredictAndCorrect()
    {
        // Predict: P⁻ = F P Fᵀ + Q with F = [[1, 1], [0, 1]].
        double q00 = p00 + 2 * p01 + p11 + ProcessNoise, q01 = p01 + p11, q11 = p11 + ProcessNoise;
        // Correct: gain K = P⁻ Hᵀ (H P⁻ Hᵀ + R)⁻¹ with H = [1, 0].
        double s = q00 + MeasurementNoise, k0 = q00 / s, k1 = q01 / s;
        p00 = q00 - k0 * q00;
        p01 = q01 - k0 * q01;
        p11 = q11 - k1 * q01;
        for (int j = 0; j < position.Length; j++)
        {
            Point2d measured = src_points[j >> 1];
            double predicted = position[j] + velocity[j];
            double innovation = ((j & 1) == 0 ? measured.X : measured.Y) - predicted;
            position[j] = predicted + k0 * innovation;
            velocity[j] += k1 * innovation;
        }
    }

    public override void Reset()
    {
        flag = false;
        Array.Clear(last_points);
    }

    public override void Dispose()
    {
        src_points = [];
        DisposeKalmanFilter();
    }
}
