/*
 * Checks KFPointsFilter in two ways: against a reference built on one joint OpenCV Kalman filter,
 * and against its own rule for bypassing smoothing. The first test feeds the same noisy track to
 * both, compares the points frame by frame and counts how many frames were bypassed, seeded or
 * smoothed. The second walks one filter through calm, scattered and calm frames, so each step
 * relies on the history left by the step before. Fixed random seeds keep the tracks repeatable.
 */
using ArStudio.Vision.Filters;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Filters;

public sealed class KFPointsFilterTests
{
    private static readonly Mat Frame = new(480, 640, MatType.CV_8UC4, Scalar.All(0));

    /// <summary>
    /// The filter as written with one joint cv::KalmanFilter of 4N states: what the per-coordinate form must equal.
    /// </summary>
    private sealed class JointKalmanReference : IDisposable
    {
        private readonly int n;
        private readonly KalmanFilter kalman;
        private readonly Mat measurement;
        /// <summary>
        /// Starts as n points at (0, 0), so the first face is measured from the origin. Its points
        /// lie at very different distances from there, which gives a large variance and a bypassed
        /// first frame.
        /// </summary>
        private Point2d[] last;
        private bool seeded;

        public JointKalmanReference(int n)
        {
            this.n = n;
            last = new Point2d[n];
            // The state holds 2n coordinates (x and y interleaved) followed by their 2n
            // velocities; only the coordinates are measured. For n = 17 that is 68 states and 34
            // measurements.
            kalman = new KalmanFilter(4 * n, 2 * n, 0, MatType.CV_32F);
            using (var transition = Mat.Eye(4 * n, 4 * n, MatType.CV_32F).ToMat())
            {
                // Adds each velocity to its coordinate once per frame. For n = 17, row 0 (x of
                // point 0) picks up state 34.
                for (int i = 0; i < 2 * n; i++) transition.Set(i, i + 2 * n, 1f);
                transition.CopyTo(kalman.TransitionMatrix);
            }
            Cv2.SetIdentity(kalman.MeasurementMatrix);
            Cv2.SetIdentity(kalman.ProcessNoiseCov, Scalar.All(1e-5));
            Cv2.SetIdentity(kalman.MeasurementNoiseCov, Scalar.All(0.1));
            // Set only here. Re-seeding rewrites the states but keeps the covariance reached so
            // far, so the gain after a burst depends on the frames smoothed before it.
            Cv2.SetIdentity(kalman.ErrorCovPost, Scalar.All(0.1));
            measurement = new Mat(2 * n, 1, MatType.CV_32F, Scalar.All(0));
        }

        public List<Point2f> Process(IReadOnlyList<Point2f> src)
        {
            var points = src.Select(p => new Point2d(p.X, p.Y)).ToArray();
            // 68 points with a bounding area of 40000 px² give a threshold of 1; 17 points on the
            // same area give 0.25.
            double threshold = (n / 68.0) * PointsFilterBase.BoundingArea(points) / 40000.0;
            double movement = PointsFilterBase.CalDistanceDiff(points, last);
            // Stored before the bypass check, so a bypassed frame is still the one the next frame
            // is compared with.
            last = points;
            if (movement > threshold)
            {
                seeded = false;
                return src.ToList();
            }
            if (!seeded)
            {
                for (int i = 0; i < n; i++)
                {
                    kalman.StatePre.Set(2 * i, 0, src[i].X); kalman.StatePre.Set(2 * i + 1, 0, src[i].Y);
                    kalman.StatePost.Set(2 * i, 0, src[i].X); kalman.StatePost.Set(2 * i + 1, 0, src[i].Y);
                }
                // With zero velocity the prediction stays on the detection, so the seeding frame
                // comes out as it went in, up to rounding.
                for (int i = 2 * n; i < 4 * n; i++)
                {
                    kalman.StatePre.Set(i, 0, 0f);
                    kalman.StatePost.Set(i, 0, 0f);
                }
                seeded = true;
            }
            kalman.Predict();
            for (int i = 0; i < n; i++)
            {
                measurement.Set(2 * i, 0, src[i].X);
                measurement.Set(2 * i + 1, 0, src[i].Y);
            }
            using Mat corrected = kalman.Correct(measurement);
            return Enumerable.Range(0, n).Select(i => new Point2f(corrected.At<float>(2 * i), corrected.At<float>(2 * i + 1))).ToList();
        }

        public void Dispose()
        {
            kalman.Dispose();
            measurement.Dispose();
        }
    }

    // A face drifting and swaying behind noisy detections, with a burst of scattered detections
    // (a fast turn: large movement) at frame jumpFrame, after which the filter must re-seed.
    private static List<List<Point2f>> Track(int n, int frames, int jumpFrame, int seed)
    {
        var random = new Random(seed);
        var face = PointTracks.Face(n, new Point2f(320, 240), 180, 220);
        var track = new List<List<Point2f>>();
        for (int f = 0; f < frames; f++)
        {
            float dx = (float)(40 * Math.Sin(f / 25.0)), dy = (float)(0.05 * f);
            // A shift shared by all points adds nothing to the variance of their distances, so the
            // sway alone stays under the threshold; the scatter is what exceeds it.
            double sigma = f == jumpFrame ? 12 : 0.3;
            track.Add(PointTracks.Moved(face, dx, dy, sigma, random));
        }
        return track;
    }

    [Theory]
    [InlineData(17, 300)]
    [InlineData(68, 200)]
    public void Equals_one_joint_OpenCV_Kalman_filter_over_noisy_frames_and_a_reseed(int n, int frames)
    {
        var track = Track(n, frames, jumpFrame: frames / 2, seed: n);
        using var filter = new KFPointsFilter(n);
        using var reference = new JointKalmanReference(n);
        var output = new List<Point2f>();
        double worst = 0;
        int bypassed = 0, seeds = 0, smoothed = 0;
        bool wasSeeded = false;
        for (int f = 0; f < frames; f++)
        {
            var expected = reference.Process(track[f]);
            filter.Process(Frame, track[f], output);
            // A frame that leaves the filter unseeded was bypassed; the first seeded one after
            // that is a seeding, and later ones are smoothed.
            if (!filter.IsSeeded) bypassed++;
            else if (!wasSeeded) seeds++;
            else smoothed++;
            wasSeeded = filter.IsSeeded;
            for (int i = 0; i < n; i++)
                worst = Math.Max(worst, Math.Max(Math.Abs(expected[i].X - output[i].X), Math.Abs(expected[i].Y - output[i].Y)));
        }
        // The two forms round differently in floating point, so they are held to 1e-4 px rather
        // than to equality.
        Assert.True(worst <= 1e-4, $"largest difference {worst} px");
        Assert.True(bypassed >= 1, "the noisy burst must bypass the filter");
        Assert.True(seeds >= 2, $"{seeds} seeds"); // after the first frame and after the burst
        Assert.True(smoothed > frames / 2, $"{smoothed} of {frames} frames smoothed");
    }

    [Fact]
    public void Large_movement_outputs_raw_points_and_the_next_calm_frame_reseeds_on_its_detections()
    {
        var random = new Random(3);
        var face = PointTracks.Face(68, new Point2f(320, 240), 180, 220);
        using var filter = new KFPointsFilter(68);
        var output = new List<Point2f>();
        for (int f = 0; f < 20; f++)
            filter.Process(Frame, PointTracks.Moved(face, f, 0, 0.5, random), output);
        var smoothed = PointTracks.Moved(face, 20, 0, 0.5, random);
        filter.Process(Frame, smoothed, output, drawDebugPoints: true);
        Assert.NotEqual(smoothed, output); // a calm frame is smoothed
        Assert.Equal(output.Select(p => new FilterMark(p, 2, PointsFilterBase.Green)), filter.DebugMarks);

        var burst = PointTracks.Moved(face, 21, 0, 15, random);
        filter.Process(Frame, burst, output, drawDebugPoints: true);
        Assert.True(filter.LastMovement > filter.LastThreshold);
        Assert.Equal(burst, output);
        Assert.Equal(burst.Select(p => new FilterMark(p, 2, PointsFilterBase.Red)), filter.DebugMarks);

        // Seeded on the calm frame itself: prediction equals measurement, so the output is the input.
        var calm = PointTracks.Moved(face, 21, 0, 0, random);
        // Has the same positions as calm, so the movement between the two is zero and the filter
        // seeds here.
        var calmAgain = PointTracks.Moved(face, 21, 0, 0, random);
        filter.Process(Frame, calm, output); // movement from the burst is large: raw again
        filter.Process(Frame, calmAgain, output);
        Assert.True(filter.IsSeeded);
        for (int i = 0; i < 68; i++)
        {
            Assert.Equal(calmAgain[i].X, output[i].X, 3);
            Assert.Equal(calmAgain[i].Y, output[i].Y, 3);
        }
    }
}
