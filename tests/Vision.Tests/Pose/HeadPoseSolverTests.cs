/*
 * Checks the head pose solver with landmarks whose true pose is known. Landmarks68 turns and moves
 * the six-point head model, projects it through the shared 640 by 480 camera and puts the results
 * at the landmark indices the solver reads. The solver carries its last solution into the next
 * solve, so some tests use a fresh solver for each pose and others chain frames on purpose.
 * Sequence and Golden belong together: Golden holds the expected numbers for each step of the
 * chain that Sequence yields.
 */
using System.Numerics;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Pose;

public class HeadPoseSolverTests
{
    /// <summary>
    /// Focal length 640 and centre (320, 240), as the camera matrix test shows; the projections and
    /// limits below rest on these numbers.
    /// </summary>
    private static readonly PinholeCamera Camera = new(640, 480);

    /// <summary>A 68-point list whose pose points are the head model seen with the given pose (in degrees and model units).</summary>
    private static List<Point2f> Landmarks68(double pitch, double yaw, double roll, double tx, double ty, double tz, double jawSpread = 0)
    {
        // Frontal is half a turn about x (model y up, z front -> camera y down, z forward); then the head's own turn.
        double[,] r = Multiply(Multiply(Multiply(About(0, pitch), About(1, yaw)), About(2, roll)), About(0, 180));
        // ToArray makes a copy, so widening the jaw below does not change the shared head model.
        var model = HeadModel.SixPoints.ToArray();
        // Real faces do not match the model exactly: a wider jaw shows that.
        model[4].X -= (float)jawSpread;
        model[5].X += (float)jawSpread;
        Point2f[] projected = model.Select(p =>
        {
            // The camera point is r * p + t. The pose has to leave z positive, because the
            // projection divides by it.
            double x = r[0, 0] * p.X + r[0, 1] * p.Y + r[0, 2] * p.Z + tx;
            double y = r[1, 0] * p.X + r[1, 1] * p.Y + r[1, 2] * p.Z + ty;
            double z = r[2, 0] * p.X + r[2, 1] * p.Y + r[2, 2] * p.Z + tz;
            // Pinhole projection: a camera point (60, 0, 600) lands at x = 640 * 60 / 600 + 320 =
            // 384 and y = 240.
            return new Point2f((float)(Camera.Focal * x / z + Camera.Cx), (float)(Camera.Focal * y / z + Camera.Cy));
        }).ToArray();
        // Points that are not set below stay at (0, 0), so a layout that reads other indices needs
        // them filled in by the caller.
        var points = Enumerable.Repeat(new Point2f(0, 0), 68).ToList();
        // Both points of the pair get the same position, so their average is exactly the projected
        // model point.
        points[38] = points[41] = projected[0];
        points[43] = points[46] = projected[1];
        points[30] = projected[2];
        points[33] = projected[3];
        points[0] = projected[4];
        points[16] = projected[5];
        return points;
    }

    /// <summary>
    /// Rotation matrix about x (0), y (1) or z (any other value). About(0, 180) takes (x, y, z) to
    /// (x, -y, -z), apart from rounding.
    /// </summary>
    private static double[,] About(int axis, double degrees)
    {
        double c = Math.Cos(degrees * Math.PI / 180), s = Math.Sin(degrees * Math.PI / 180);
        return axis switch
        {
            0 => new double[,] { { 1, 0, 0 }, { 0, c, -s }, { 0, s, c } },
            1 => new double[,] { { c, 0, s }, { 0, 1, 0 }, { -s, 0, c } },
            _ => new double[,] { { c, -s, 0 }, { s, c, 0 }, { 0, 0, 1 } },
        };
    }

    /// <summary>
    /// Matrix product a * b, which applies b first to a column vector. In Landmarks68 the half turn
    /// is therefore the rightmost factor.
    /// </summary>
    private static double[,] Multiply(double[,] a, double[,] b)
    {
        var m = new double[3, 3];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        for (int k = 0; k < 3; k++)
            m[i, j] += a[i, k] * b[k, j];
        return m;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 600)]
    [InlineData(10, -25, 5, 40, -30, 500)]
    [InlineData(-15, 35, -10, -60, 20, 900)]
    public void Recovers_the_pose_the_points_were_seen_with(double pitch, double yaw, double roll, double tx, double ty, double tz)
    {
        var solver = new HeadPoseSolver(Camera, HeadPoseSettings.Avatar);
        HeadPoseSolution solution = solver.Solve(Landmarks68(pitch, yaw, roll, tx, ty, tz))!.Value;
        // Tolerances are in model units. Depth gets a wider one, as it follows only from the size
        // of the face in the image and is less certain than a sideways shift.
        Assert.Equal(tx, solution.Tvec[0], 0.5);
        Assert.Equal(ty, solution.Tvec[1], 0.5);
        Assert.Equal(tz, solution.Tvec[2], 2.0);
        // Chained: the next frame starts from this solution.
        HeadPoseSolution next = solver.Solve(Landmarks68(pitch, yaw + 2, roll, tx + 5, ty, tz))!.Value;
        // The first solution lay in view, so the solver could start from it for a frame turned by
        // 2 degrees and moved by 5 units.
        Assert.True(next.PreviousInView);
        Assert.Equal(tx + 5, next.Tvec[0], 0.5);
    }

    [Fact]
    public void Never_returns_the_mirrored_pose_behind_the_camera()
    {
        // Strong turns with a jaw wider than the model: the plain solve without a guess can slide
        // to the mirrored solution behind the camera for such points.
        int plainBehind = 0;
        foreach (double yaw in new[] { -40.0, -30, -20, 20, 30, 40 })
        foreach (double pitch in new[] { -20.0, 0, 20 })
        {
            List<Point2f> points = Landmarks68(pitch, yaw, 0, 0, 0, 700, jawSpread: 12);
            var image = new Point2f[6];
            HeadModel.For68.ImagePoints(points, image);
            double[] r = new double[3], t = new double[3];
            // The same six points without a starting guess and without lens distortion (four
            // zeros), as a comparison for the solver below.
            Cv2.SolvePnP(HeadModel.SixPoints, image, Camera.Matrix, new double[4], ref r, ref t, false, SolvePnPMethod.Iterative);
            if (t[2] < 0)
                plainBehind++;
            // A new solver for each of the 18 poses, so no earlier solution can steer it to the
            // right side.
            HeadPoseSolution solution = new HeadPoseSolver(Camera, HeadPoseSettings.Avatar).Solve(points)!.Value;
            Assert.True(solution.Tvec[2] > 0, $"pitch {pitch}, yaw {yaw}: tz {solution.Tvec[2]}");
        }
        // If this fails, the solver may still be right, but the poses no longer provoke the
        // mirrored solution and others are needed.
        Assert.True(plainBehind > 0, "the plain solve never went behind: the case shows nothing");
    }

    [Theory]
    [InlineData(17)]
    [InlineData(6)]
    [InlineData(5)]
    public void Every_compact_layout_has_a_model_and_gives_a_pose_in_front(int count)
    {
        List<Point2f> full = Landmarks68(0, 10, 0, 0, 0, 600);
        // Landmarks68 leaves these corner points at (0, 0), but the compact layouts read them.
        // Giving both corners of an eye one position makes their middle the projected eye point.
        full[36] = full[39] = full[38];
        full[42] = full[45] = full[43];
        // Point 8 is no pose point and would otherwise stay in the image corner.
        full[8] = new Point2f(320, 400);
        var compact = ArStudio.Vision.Landmarks.LandmarkLayout.ForCount(count)!.From68(full);
        HeadPoseSolution? solution = new HeadPoseSolver(Camera, HeadPoseSettings.Avatar).Solve(compact);
        Assert.NotNull(solution);
        Assert.True(solution.Value.Tvec[2] > 0);

        // The plain first solve without a guess refuses models of fewer than six points.
        HeadModel model = HeadModel.ForLandmarkCount(count)!;
        var image = new Point2f[model.ObjectPoints.Count];
        model.ImagePoints(compact, image);
        double[] r = new double[3], t = new double[3];
        // OpenCV's iterative method needs at least six points when it has no guess. The solver
        // still gave a pose above, so it has to start such a model in another way, and a switch to
        // the plain call would throw.
        if (model.ObjectPoints.Count < 6)
            Assert.Throws<OpenCVException>(() => Cv2.SolvePnP(model.ObjectPoints, image, Camera.Matrix, new double[4], ref r, ref t, false, SolvePnPMethod.Iterative));
    }

    [Fact]
    public void A_list_of_another_length_has_no_head_model()
    {
        // An unsupported number of points gives null and not an exception, so callers have to test
        // the result.
        Assert.Null(new HeadPoseSolver(Camera, HeadPoseSettings.Avatar).Solve(new Point2f[12]));
    }

    [Fact]
    public void The_view_projection_of_a_640_by_480_camera_with_the_avatar_planes()
    {
        // M11 is 2 * 640 / 640 = 2 and M22 is 2 * 640 / 480 = 2.6667. With near 1 and far 3000,
        // M33 is 3001 / 2999 and M34 is -6000 / 2999, which puts depth 1 at -1 and depth 3000 at
        // +1 after the division by w.
        var vp = Camera.ViewProjection(HeadPoseSettings.Avatar.Near, HeadPoseSettings.Avatar.Far);
        Assert.Equal(2f, vp.M11, 5);
        Assert.Equal(2.6666667f, vp.M22, 5);
        Assert.Equal(1.0006669f, vp.M33, 5);
        Assert.Equal(-2.0006669f, vp.M34, 5);
        // Makes w equal to the camera depth z, so depth is positive in front of the camera.
        Assert.Equal(1f, vp.M43, 5);
        Assert.Equal(0f, vp.M13 + vp.M23 + vp.M44, 5);
        Assert.Equal(new double[,] { { 640, 0, 320 }, { 0, 640, 240 }, { 0, 0, 1 } }, Camera.Matrix);
    }

    /// <summary>
    /// At depth 500 the view reaches 500 * 320 / 640 = 250 units to each side, so x = 251 is just
    /// outside. Depths 1 and 3000 are the planes themselves and count as inside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 500, true)]
    [InlineData(0, 0, 5000, false)]
    [InlineData(251, 0, 500, false)]
    [InlineData(0, 0, 1, true)]
    [InlineData(0, 0, 3000, true)]
    [InlineData(0, 0, -600, false)]
    public void The_in_view_test_with_the_avatar_planes(double tx, double ty, double tz, bool inside)
    {
        Assert.Equal(inside, Camera.IsInView(tx, ty, tz, HeadPoseSettings.Avatar.Near, HeadPoseSettings.Avatar.Far));
    }

    // Each layout through one solver: an exact first frame, a chained turn, a chained frame off the model by a
    // pixel or two, a far-off frame that the guard re-solves, and a solve after a reset.
    private static IEnumerable<List<Point2f>> Sequence(int layout)
    {
        // Rotation vectors close to pi about x, that is, near the frontal pose. They pair by index
        // with the translations below.
        var rs = new[] { new Vector3(MathF.PI - 0.1f, 0.25f, 0.05f), new Vector3(MathF.PI - 0.05f, 0.2f, 0f), new Vector3(MathF.PI + 0.08f, -0.3f, 0.1f) };
        var ts = new[] { new Vector3(-30, 25, 620), new Vector3(-25, 20, 600), new Vector3(40, -10, 750) };
        for (int k = 0; k < 3; k++)
        {
            // The third frame is then pushed off the model by a fixed pattern: x by -1.5, 0 or 1.5
            // px and y by 0 or 1.25 px. Point 5, for example, moves by (1.5, 1.25).
            var points = ArStudio.TestSupport.FaceFixtures.Landmarks(layout, rs[k], ts[k], Camera, eyesOpen: true, mouthOpen: false);
            if (k == 2)
                for (int i = 0; i < points.Count; i++) points[i] += new Point2f((i % 3 - 1) * 1.5f, (i % 2) * 1.25f);
            yield return points;
        }
        // Only the 68-point layout gets this fourth frame, because Landmarks68 builds no other
        // layout. Its sequence has four frames, the others three.
        if (layout == 68) yield return Landmarks68(-15, 35, 0, 0, 0, 700, jawSpread: 12);
    }

    /// <summary>
    /// Layout, step, then rotation and translation vector. The last step of each layout repeats the
    /// numbers of step 0, because a reset solver has to solve the first frame as a new one does.
    /// Steps 0 and 1 come close to the poses in Sequence; step 2 is further off because its points
    /// were shifted.
    /// </summary>
    public static TheoryData<int, int, double, double, double, double, double, double> Golden => new()
    {
        { 68, 0, 3.0415928234170666, 0.24999992206092206, 0.04999992175552771, -29.999995176337908, 25.000006412607426, 619.9999816224421 },
        { 68, 1, 3.0915927923561752, 0.20000006922901772, -6.13378334111574E-08, -24.99999558836826, 19.99999939646018, 599.9999874176657 },
        { 68, 2, 3.2273745903598603, -0.2886736500029142, 0.10201717032812016, 38.77736802077133, -9.646365512507515, 748.5884703279763 },
        { 68, 3, 2.767054996664412, -0.1404899135361828, -0.8053920910472616, 2.628030779441802, 6.627869434866124, 648.788515751483 },
        { 68, 4, 3.0415928234170666, 0.24999992206092206, 0.04999992175552771, -29.999995176337908, 25.000006412607426, 619.9999816224421 },
        { 17, 0, 3.0415928234170666, 0.24999992206092206, 0.04999992175552771, -29.999995176337908, 25.000006412607426, 619.9999816224421 },
        { 17, 1, 3.0915927923561752, 0.20000006922901772, -6.13378334111574E-08, -24.99999558836826, 19.99999939646018, 599.9999874176657 },
        { 17, 2, 3.221172142348763, -0.29140741452336816, 0.08791189085756168, 39.517569878375774, -8.216299720931818, 738.768558172541 },
        { 17, 3, 3.0415928234170666, 0.24999992206092206, 0.04999992175552771, -29.999995176337908, 25.000006412607426, 619.9999816224421 },
        { 6, 0, 3.0415927787909944, 0.24999981019410608, 0.04999990198526205, -29.999989157607246, 25.00001403265495, 619.9999562550391 },
        { 6, 1, 3.09159285596613, 0.2000000340706116, -7.776879841380947E-08, -24.999993949254282, 19.99999044059187, 600.0000306466064 },
        { 6, 2, 3.185387742282154, -0.29050462021903734, 0.013995101416018984, 44.614723423886566, -5.139225479412502, 738.9089848958312 },
        { 6, 3, 3.0415927787909944, 0.24999981019410608, 0.04999990198526205, -29.999989157607246, 25.00001403265495, 619.9999562550391 },
        { 5, 0, 3.041592680229533, 0.2499999832389095, 0.050000516233919635, -30.000029029930314, 25.000014231832818, 619.9999547943129 },
        { 5, 1, 3.09159294398857, 0.200000030007742, -1.929793413195547E-07, -24.999992689962383, 19.999978853716676, 600.0000872987716 },
        { 5, 2, 3.2765097674163806, -0.3149002490914769, 0.11686413964216263, 39.330522740005925, -16.313630364038275, 767.3149410617558 },
        { 5, 3, 3.041592680229533, 0.2499999832389095, 0.050000516233919635, -30.000029029930314, 25.000014231832818, 619.9999547943129 },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void The_solutions_of_a_fixed_sequence_stay_as_they_were(int layout, int frame, double r0, double r1, double r2, double t0, double t1, double t2)
    {
        // Replays the chain from the first frame up to the wanted step, since a solution depends
        // on the ones before it.
        var solver = new HeadPoseSolver(Camera, HeadPoseSettings.Avatar);
        var frames = Sequence(layout).ToList();
        HeadPoseSolution solution = default;
        for (int k = 0; k <= frame; k++)
        {
            // One step past the end, the solver is reset and the index wraps to frame 0. For 68
            // points that is step 4, for the other layouts step 3.
            if (k == frames.Count) solver.Reset();
            solution = solver.Solve(frames[k % frames.Count])!.Value;
        }
        double[] expected = [r0, r1, r2, t0, t1, t2];
        double[] actual = [.. solution.Rvec, .. solution.Tvec];
        // The tolerance is far below the error of the fit itself, so even another starting guess
        // or stopping rule can show here. New numbers belong in Golden only when the solver is
        // meant to behave differently.
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], actual[i], 1e-9);
    }
}
