/*
 * Compares the time and memory of four landmark filters with one joint OpenCV Kalman filter on the
 * same synthetic data. Setup makes two noisy point sets and two textured frames, builds the
 * filters and calls the four point filters a few times so that they have history. Each benchmark
 * then takes the next value of a shared step counter, whose lowest bit picks the point set. Filter
 * state carries on from call to call, so the calls form one continuing sequence.
 */
using ArStudio.Vision.Filters;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;

namespace ArStudio.Filters.Bench;

/// <summary>
/// One step of each point filter on a 68-point face, alternating between two noisy detections of a
/// still face (and, for optical flow, two 640×480 frames a pixel apart), after the filter has its history;
/// beside it one predict and correct of the joint 272-state cv::KalmanFilter that the Kalman filter equals.
/// </summary>
[MemoryDiagnoser]
public class PointFilterBenchmarks
{
    private const int N = 68;

    private readonly List<Point2f>[] detections = new List<Point2f>[2];
    private readonly Mat[] frames = new Mat[2];
    private readonly List<Point2f> output = new(N);
    private LowPassPointsFilter lowPass = null!;
    private KFPointsFilter kalman = null!;
    private OFPointsFilter opticalFlow = null!;
    private OneEuroPointsFilter oneEuro = null!;
    private KalmanFilter joint = null!;
    private Mat measurement = null!;
    /// <summary>
    /// Shared by all benchmarks and never reset. Only its lowest bit picks an input, so the index
    /// stays 0 or 1 even if the counter wraps.
    /// </summary>
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same points in each run.
        var random = new Random(7);
        for (int k = 0; k < 2; k++)
        {
            detections[k] = [];
            for (int i = 0; i < N; i++)
            {
                // Spreads the points over three turns on rings of 1.0, 0.7 and 0.4 of the full
                // size: point 1 sits at about 0.28 rad on the 0.7 ring.
                double angle = 2 * Math.PI * i / N * 3, ring = 1.0 - (i % 3) * 0.3;
                // The random term moves each coordinate by at most half a pixel, independently in
                // the two sets, which stands for detector noise on a still face.
                detections[k].Add(new Point2f((float)(320 + Math.Cos(angle) * 90 * ring + random.NextDouble() - 0.5),
                    (float)(240 + Math.Sin(angle) * 110 * ring + random.NextDouble() - 0.5)));
            }
        }
        using var noise = new Mat(480, 640, MatType.CV_8UC1);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        using var texture = new Mat();
        // The empty size makes OpenCV derive the kernel from sigma. Blurring turns single-pixel
        // noise into smooth patches that optical flow can follow.
        Cv2.GaussianBlur(noise, texture, new Size(0, 0), 2.0);
        frames[0] = new Mat();
        Cv2.CvtColor(texture, frames[0], ColorConversionCodes.GRAY2RGBA);
        frames[1] = new Mat();
        using var shift = new Mat(2, 3, MatType.CV_64FC1, new Scalar(0));
        // The matrix is the identity plus 1 in the x offset, so the second frame is the first
        // moved one pixel to the right.
        shift.Set(0, 0, 1.0); shift.Set(1, 1, 1.0); shift.Set(0, 2, 1.0);
        Cv2.WarpAffine(frames[0], frames[1], shift, frames[0].Size(), InterpolationFlags.Nearest, BorderTypes.Replicate);

        lowPass = new LowPassPointsFilter(N);
        kalman = new KFPointsFilter(N);
        opticalFlow = new OFPointsFilter(N);
        oneEuro = new OneEuroPointsFilter(N);
        // 272 states, 136 positions followed by 136 velocities, are corrected by 136 measured
        // coordinates; there is no control input.
        joint = new KalmanFilter(4 * N, 2 * N, 0, MatType.CV_32F);
        using (var transition = Mat.Eye(4 * N, 4 * N, MatType.CV_32F).ToMat())
        {
            // Adds each velocity to its position on every predict: state 0 is moved by state 136.
            for (int i = 0; i < 2 * N; i++) transition.Set(i, i + 2 * N, 1f);
            transition.CopyTo(joint.TransitionMatrix);
        }
        // On this 136 by 272 matrix the identity picks out the positions and leaves the velocities
        // unmeasured.
        Cv2.SetIdentity(joint.MeasurementMatrix);
        Cv2.SetIdentity(joint.ProcessNoiseCov, Scalar.All(1e-5));
        Cv2.SetIdentity(joint.MeasurementNoiseCov, Scalar.All(0.1));
        Cv2.SetIdentity(joint.ErrorCovPost, Scalar.All(0.1));
        measurement = new Mat(2 * N, 1, MatType.CV_32F, Scalar.All(0));
        // History: the filters are past their first frames (the Kalman filter seeded and smoothing).
        for (int k = 0; k < 4; k++)
        {
            LowPass();
            Kalman();
            OpticalFlow();
            OneEuro();
        }
        // A filter that is not seeded would pass the points through, and the timing would look far
        // too good.
        if (!kalman.IsSeeded)
            throw new InvalidOperationException("the Kalman filter bypasses these detections: the benchmark would not time its step");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lowPass.Dispose();
        kalman.Dispose();
        opticalFlow.Dispose();
        oneEuro.Dispose();
        joint.Dispose();
        measurement.Dispose();
        foreach (var f in frames) f.Dispose();
    }

    [Benchmark]
    public List<Point2f>? LowPass() => lowPass.Process(frames[0], detections[step++ & 1], output);

    [Benchmark]
    public List<Point2f>? Kalman() => kalman.Process(frames[0], detections[step++ & 1], output);

    [Benchmark]
    public List<Point2f>? OpticalFlow()
    {
        // Read once so that the frame and the points belong together; a second increment would
        // pair one frame with the other's points.
        int k = step++ & 1;
        return opticalFlow.Process(frames[k], detections[k], output);
    }

    [Benchmark]
    public List<Point2f>? OneEuro()
    {
        int k = step++;
        // Keeps the whole counter, because the last argument must grow from call to call;
        // successive calls are 1/30 apart.
        return oneEuro.Process(frames[0], detections[k & 1], output, false, k / 30.0);
    }

    [Benchmark]
    public float JointOpenCvKalman()
    {
        var points = detections[step++ & 1];
        // Interleaves x and y, so point 1 fills rows 2 and 3.
        for (int i = 0; i < N; i++)
        {
            measurement.Set(2 * i, 0, points[i].X);
            measurement.Set(2 * i + 1, 0, points[i].Y);
        }
        joint.Predict();
        using Mat corrected = joint.Correct(measurement);
        // Returning a value from the result keeps the work from being optimised away.
        return corrected.At<float>(0);
    }
}
