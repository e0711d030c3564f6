/*
 * Checks HeadPoseSolve by a round trip: a known pose projects the head model to image points, and
 * the solve has to find its way back from those points. The 68-point layout is tried with and
 * without a starting guess and compared with the true translation, while the smaller layouts are
 * judged by how well their solved pose reprojects.
 */
using System.Numerics;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.App.Tests.ArHead;

public sealed class HeadPoseSolveTests
{
    private static readonly PinholeCamera Camera = new(640, 480);
    private static readonly Vector3 Rvec = new(MathF.PI - 0.1f, 0.25f, 0.05f);
    private static readonly Vector3 Tvec = new(-30, 25, 620);

    /// <summary>
    /// Both guesses have a negative depth; the first is the true translation with each sign turned,
    /// (-30, 25, 620) becoming (30, -25, -620).
    /// </summary>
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
        using var solve = new HeadPoseSolve(Camera);
        solve.SetPose([r0.X, r0.Y, r0.Z], [t0.X, t0.Y, t0.Z]);
        solve.Solve([.. HeadModel.For68.ObjectPoints], image, guess);
        Assert.True(solve.Translation(2) > 0);
        Assert.Equal(Tvec.Z, solve.Translation(2), 0.5);
        Assert.Equal(Tvec.X, solve.Translation(0), 0.5);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(5)]
    public void Models_of_fewer_than_six_points_solve_without_a_prior_pose(int layout)
    {
        var model = layout == 6 ? HeadModel.For6.ObjectPoints : HeadModel.For5.ObjectPoints;
        var image = FaceFixtures.Project(model, Rvec, Tvec, Camera);
        using var solve = new HeadPoseSolve(Camera);
        solve.Solve([.. model], image, useExtrinsicGuess: false);
        // The solved pose is judged in pixels, not against Tvec: each point has to land less than
        // one pixel from where the true pose put it.
        var reprojected = FaceFixtures.Project(model, new Vector3((float)solve.Rotation(0), (float)solve.Rotation(1), (float)solve.Rotation(2)),
            new Vector3((float)solve.Translation(0), (float)solve.Translation(1), (float)solve.Translation(2)), Camera);
        Assert.True(solve.Translation(2) > 0);
        for (int i = 0; i < image.Length; i++) Assert.True(Point2f.Distance(image[i], reprojected[i]) < 1.0, $"point {i}");
    }
}
