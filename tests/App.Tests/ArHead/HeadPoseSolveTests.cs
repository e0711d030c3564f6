using System.Numerics;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

public sealed class HeadPoseSolveTests
{
    private static readonly PinholeCamera Camera = new(640, 480);
    private static readonly Vector3 Rvec = new(MathF.PI - 0.1f, 0.25f, 0.05f);
    private static readonly Vector3 Tvec = new(-30, 25, 620);

    private static (Mat R, Mat T) Vectors(Vector3 r, Vector3 t)
    {
        var rm = new Mat(3, 1, MatType.CV_64FC1);
        var tm = new Mat(3, 1, MatType.CV_64FC1);
        for (int i = 0; i < 3; i++) { rm.Set(i, (double)r[i]); tm.Set(i, (double)t[i]); }
        return (rm, tm);
    }

    public static TheoryData<string, bool, Vector3, Vector3> Starts => new()
    {
        { "no guess, six points", false, Vector3.Zero, Vector3.Zero },
        { "guess behind the camera", true, new Vector3(0.1f, -0.2f, 0), new Vector3(30, -25, -620) },
        { "guess mirrored in depth", true, new Vector3(MathF.PI, 0, 0), new Vector3(0, 0, -500) },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_solve_ends_in_front_of_the_camera_at_the_true_pose(string _, bool guess, Vector3 r0, Vector3 t0)
    {
        var image = FaceFixtures.Project(HeadModel.For68.ObjectPoints, Rvec, Tvec, Camera);
        using var cam = Camera.CreateMatrix();
        using var dist = PinholeCamera.CreateDistortion();
        var (r, t) = Vectors(r0, t0);
        using (r)
        using (t)
        {
            HeadPoseSolve.Solve(HeadModel.For68.ObjectPoints, image, cam, dist, r, t, guess);
            Assert.True(t.At<double>(2) > 0);
            Assert.Equal(Tvec.Z, t.At<double>(2), 0.5);
            Assert.Equal(Tvec.X, t.At<double>(0), 0.5);
        }
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    public void Models_of_fewer_than_six_points_solve_without_a_prior_pose(int layout)
    {
        var model = layout == 6 ? HeadModel.For6.ObjectPoints : HeadModel.For5.ObjectPoints;
        var image = FaceFixtures.Project(model, Rvec, Tvec, Camera);
        using var cam = Camera.CreateMatrix();
        using var dist = PinholeCamera.CreateDistortion();
        var (r, t) = Vectors(Vector3.Zero, Vector3.Zero);
        using (r)
        using (t)
        {
            HeadPoseSolve.Solve(model, image, cam, dist, r, t, useExtrinsicGuess: false);
            var reprojected = FaceFixtures.Project(model, new Vector3((float)r.At<double>(0), (float)r.At<double>(1), (float)r.At<double>(2)),
                new Vector3((float)t.At<double>(0), (float)t.At<double>(1), (float)t.At<double>(2)), Camera);
            Assert.True(t.At<double>(2) > 0);
            for (int i = 0; i < image.Length; i++) Assert.True(Point2f.Distance(image[i], reprojected[i]) < 1.0, $"point {i}");
        }
    }
}
