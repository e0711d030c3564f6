/*
 * Compares the pose refiner with OpenCV's iterative solver and with poses whose answer is known.
 * The theory projects a face model under a random true pose, adds noise and starts both solvers
 * from the same wrong guess. They must agree with each other, not with the true pose, since noise
 * moves the best fit away from it. The facts check the mean error and the refusal of bad input.
 */
using System.Numerics;
using ArStudio.TestSupport;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Pose;

public class PnpRefinerTests
{
    private static readonly PinholeCamera Camera = new(640, 480);

    // A 17-point face-sized model: the six head points and eleven more around the face.
    private static readonly Point3f[] Model17 =
    [
        .. HeadModel.SixPoints,
        new(0, -10, 95), new(-25, 10, 95), new(25, 10, 95), new(0, 20, 105), new(-60, 40, 60), new(60, 40, 60),
        new(-50, 120, 70), new(50, 120, 70), new(0, 130, 90), new(-20, 60, 100), new(20, 60, 100),
    ];

    public static TheoryData<string, int, double, double> Problems => new()
    {
        // name, model points, landmark noise (px), how far the guess is from the truth (scale of its offsets)
        { "six points, exact, next frame's guess", 6, 0.0, 1.0 },
        { "six points, noisy landmarks", 6, 1.5, 1.0 },
        { "six points, noisy, distant guess", 6, 2.0, 4.0 },
        { "four points of the 6-point layout", 4, 1.0, 1.0 },
        { "five points of the 5-point layout", 5, 1.0, 1.0 },
        { "seventeen points, noisy", 17, 1.5, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Problems))]
    public void Ends_where_OpenCV_ends_from_the_same_guess(string _, int count, double noise, double guessScale)
    {
        Point3f[] model = count switch
        {
            4 => [.. HeadModel.For6.ObjectPoints],
            5 => [.. HeadModel.For5.ObjectPoints],
            6 => [.. HeadModel.SixPoints],
            _ => Model17,
        };
        // The seed depends only on the point count, so the three six-point rows (seed 1806) replay
        // the same poses and differ only in noise and guess distance.
        var rng = new Random(1800 + count);
        double worstDegrees = 0, worstMm = 0;
        for (int k = 0; k < 200; k++)
        {
            // X is drawn around π because half a turn about X makes the model face the camera.
            var rTrue = new Vector3(MathF.PI + Uniform(rng, 0.5f), Uniform(rng, 0.6f), Uniform(rng, 0.4f));
            var tTrue = new Vector3(Uniform(rng, 120), Uniform(rng, 90), 450 + 500 * (float)rng.NextDouble());
            Point2f[] image = FaceFixtures.Project(model, rTrue, tTrue, Camera);
            // The Gaussian numbers are drawn even when the noise is 0, which keeps the random
            // stream in step for rows that share a seed.
            for (int i = 0; i < image.Length; i++)
                image[i] += new Point2f((float)(Gaussian(rng) * noise), (float)(Gaussian(rng) * noise));
            // At scale 4 the guess is off by up to 0.2 in each rotation component, 40 mm sideways
            // and 120 mm in depth.
            double[] guessR = [rTrue.X + Uniform(rng, 0.05f) * guessScale, rTrue.Y + Uniform(rng, 0.05f) * guessScale, rTrue.Z + Uniform(rng, 0.05f) * guessScale];
            double[] guessT = [tTrue.X + Uniform(rng, 10) * guessScale, tTrue.Y + Uniform(rng, 10) * guessScale, tTrue.Z + Uniform(rng, 30) * guessScale];

            // Both solvers overwrite the arrays they are given, so each gets its own copy of the
            // guess. The four zeros passed to OpenCV mean no lens distortion, and true makes it
            // start from the guess.
            double[] cvR = [.. guessR], cvT = [.. guessT];
            Cv2.SolvePnP(model, image, Camera.Matrix, new double[4], ref cvR, ref cvT, true, SolvePnPMethod.Iterative);
            double[] ourR = [.. guessR], ourT = [.. guessT];
            PnpRefiner.Refine(model, image, Camera.Focal, Camera.Focal, Camera.Cx, Camera.Cy, ourR, ourT);

            worstDegrees = Math.Max(worstDegrees, AngleBetween(cvR, ourR));
            worstMm = Math.Max(worstMm, Math.Sqrt(Enumerable.Range(0, 3).Sum(i => (cvT[i] - ourT[i]) * (cvT[i] - ourT[i]))));
        }
        Assert.True(worstDegrees < 0.01, $"rotation differs by {worstDegrees}°");
        Assert.True(worstMm < 0.1, $"translation differs by {worstMm} mm");
    }

    [Fact]
    public void The_mean_error_is_zero_at_the_true_pose_and_grows_off_it()
    {
        Point3f[] model = [.. HeadModel.SixPoints];
        var r = new Vector3(MathF.PI - 0.1f, 0.25f, 0.05f);
        var t = new Vector3(-30, 25, 620);
        Point2f[] image = FaceFixtures.Project(model, r, t, Camera);
        double at = PnpRefiner.MeanError(model, image, Camera.Focal, Camera.Focal, Camera.Cx, Camera.Cy, [r.X, r.Y, r.Z], [t.X, t.Y, t.Z]);
        // Ten millimetres sideways moves each point by 10 f / z pixels; the points lie 500 to 610 mm away.
        double off = PnpRefiner.MeanError(model, image, Camera.Focal, Camera.Focal, Camera.Cx, Camera.Cy, [r.X, r.Y, r.Z], [t.X + 10, t.Y, t.Z]);
        // Projection works in floats, so the error at the true pose is only near zero.
        Assert.True(at < 1e-3, $"error at the true pose {at}");
        Assert.InRange(off, 10 * Camera.Focal / 610, 10 * Camera.Focal / 500);
    }

    [Fact]
    public void Refuses_mismatched_or_too_few_points()
    {
        double[] r = [Math.PI, 0, 0], t = [0, 0, 600];
        Assert.Throws<ArgumentException>(() => PnpRefiner.Refine([.. HeadModel.SixPoints], new Point2f[5], 640, 640, 320, 240, r, t));
        // The counts match here, so only the number of points can cause the refusal.
        Assert.Throws<ArgumentException>(() => PnpRefiner.Refine([.. HeadModel.SixPoints.Take(2)], new Point2f[2], 640, 640, 320, 240, r, t));
    }

    private static float Uniform(Random rng, float half) => (float)((rng.NextDouble() * 2 - 1) * half);

    /// <summary>
    /// Box-Muller transform: two uniform draws give one standard normal value. Taking 1 -
    /// NextDouble() keeps the logarithm's argument above 0.
    /// </summary>
    private static double Gaussian(Random rng) =>
        Math.Sqrt(-2 * Math.Log(1 - rng.NextDouble())) * Math.Cos(2 * Math.PI * rng.NextDouble());

    // The angle of the rotation between two rotation vectors, in degrees.
    private static double AngleBetween(double[] a, double[] b)
    {
        using var ra = new Mat();
        using var rb = new Mat();
        using (var va = Mat.FromPixelData(3, 1, MatType.CV_64FC1, a)) Cv2.Rodrigues(va, ra);
        using (var vb = Mat.FromPixelData(3, 1, MatType.CV_64FC1, b)) Cv2.Rodrigues(vb, rb);
        // The sum of elementwise products is the trace of raᵀ·rb, and a rotation by θ has trace 1
        // + 2 cos θ. Equal rotations give 3, so (3 - 1) / 2 = 1 and the angle is 0°. The clamp
        // stops rounding just past 1 from giving NaN.
        double trace = 0;
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            trace += ra.At<double>(j, i) * rb.At<double>(j, i);
        return Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
    }
}
