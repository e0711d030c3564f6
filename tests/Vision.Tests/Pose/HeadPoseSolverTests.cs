using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Pose;

public class HeadPoseSolverTests
{
    private static readonly PinholeCamera Camera = new(640, 480);

    /// <summary>A 68-point list whose pose points are the head model seen with the given pose (in degrees and model units).</summary>
    private static List<Point2f> Landmarks68(double pitch, double yaw, double roll, double tx, double ty, double tz, double jawSpread = 0)
    {
        // Frontal is half a turn about x (model y up, z front -> camera y down, z forward); then the head's own turn.
        double[,] r = Multiply(Multiply(Multiply(About(0, pitch), About(1, yaw)), About(2, roll)), About(0, 180));
        var model = HeadModel.SixPoints.ToArray();
        // Real faces do not match the model exactly: a wider jaw shows that.
        model[4].X -= (float)jawSpread;
        model[5].X += (float)jawSpread;
        Point2f[] projected = model.Select(p =>
        {
            double x = r[0, 0] * p.X + r[0, 1] * p.Y + r[0, 2] * p.Z + tx;
            double y = r[1, 0] * p.X + r[1, 1] * p.Y + r[1, 2] * p.Z + ty;
            double z = r[2, 0] * p.X + r[2, 1] * p.Y + r[2, 2] * p.Z + tz;
            return new Point2f((float)(Camera.Focal * x / z + Camera.Cx), (float)(Camera.Focal * y / z + Camera.Cy));
        }).ToArray();
        var points = Enumerable.Repeat(new Point2f(0, 0), 68).ToList();
        points[38] = points[41] = projected[0];
        points[43] = points[46] = projected[1];
        points[30] = projected[2];
        points[33] = projected[3];
        points[0] = projected[4];
        points[16] = projected[5];
        return points;
    }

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
        Assert.Equal(tx, solution.Tvec[0], 0.5);
        Assert.Equal(ty, solution.Tvec[1], 0.5);
        Assert.Equal(tz, solution.Tvec[2], 2.0);
        // Chained: the next frame starts from this solution.
        HeadPoseSolution next = solver.Solve(Landmarks68(pitch, yaw + 2, roll, tx + 5, ty, tz))!.Value;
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
            Cv2.SolvePnP(HeadModel.SixPoints, image, Camera.Matrix, new double[4], ref r, ref t, false, SolvePnPMethod.Iterative);
            if (t[2] < 0)
                plainBehind++;
            HeadPoseSolution solution = new HeadPoseSolver(Camera, HeadPoseSettings.Avatar).Solve(points)!.Value;
            Assert.True(solution.Tvec[2] > 0, $"pitch {pitch}, yaw {yaw}: tz {solution.Tvec[2]}");
        }
        Assert.True(plainBehind > 0, "the plain solve never went behind: the case shows nothing");
    }

    [Theory]
    [InlineData(17)]
    [InlineData(6)]
    [InlineData(5)]
    public void Every_compact_layout_has_a_model_and_gives_a_pose_in_front(int count)
    {
        List<Point2f> full = Landmarks68(0, 10, 0, 0, 0, 600);
        full[36] = full[39] = full[38];
        full[42] = full[45] = full[43];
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
        if (model.ObjectPoints.Count < 6)
            Assert.Throws<OpenCVException>(() => Cv2.SolvePnP(model.ObjectPoints, image, Camera.Matrix, new double[4], ref r, ref t, false, SolvePnPMethod.Iterative));
    }

    [Fact]
    public void A_list_of_another_length_has_no_head_model()
    {
        Assert.Null(new HeadPoseSolver(Camera, HeadPoseSettings.Avatar).Solve(new Point2f[12]));
    }

    [Fact]
    public void The_view_projection_of_a_640_by_480_camera_with_the_avatar_planes()
    {
        var vp = Camera.ViewProjection(HeadPoseSettings.Avatar.Near, HeadPoseSettings.Avatar.Far);
        Assert.Equal(2f, vp.M11, 5);
        Assert.Equal(2.6666667f, vp.M22, 5);
        Assert.Equal(1.0006669f, vp.M33, 5);
        Assert.Equal(-2.0006669f, vp.M34, 5);
        Assert.Equal(1f, vp.M43, 5);
        Assert.Equal(0f, vp.M13 + vp.M23 + vp.M44, 5);
        Assert.Equal(new double[,] { { 640, 0, 320 }, { 0, 640, 240 }, { 0, 0, 1 } }, Camera.Matrix);
    }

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
}
