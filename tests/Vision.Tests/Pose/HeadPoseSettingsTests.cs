/*
 * Pins the constants of the selfie and avatar presets and shows what they do elsewhere. The near
 * and far depths go into PinholeCamera.IsInView, and the position scale into
 * HeadPoseSolution.ToScenePose, so a changed constant fails both its own comparison and a test of
 * its effect.
 */
using System.Numerics;
using ArStudio.Vision.Pose;

namespace ArStudio.Vision.Tests.Pose;

public class HeadPoseSettingsTests
{
    public static TheoryData<string, HeadPoseSettings, HeadPoseSettings> Presets => new()
    {
        // near, far (model units), model units → own units, position hold, rotation hold (degrees), same-rotation dot
        { "selfie", HeadPoseSettings.Selfie, new(0.3f, 2000f, 1f, 8f, 4f, 0.999999) },
        { "avatar", HeadPoseSettings.Avatar, new(1f, 3000f, 0.001f, 2f, 1f, 0.99999899) },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_consumer_has_its_own_constants(string _, HeadPoseSettings preset, HeadPoseSettings expected) =>
        Assert.Equal(expected, preset);

    /// <summary>
    /// Both limits count as in view. As a double, 0.3f is about 0.300000012, just above the 0.3
    /// given here, so that case passes only if depths are compared at float precision or more
    /// loosely.
    /// </summary>
    [Theory]
    [InlineData("selfie", 0.2, false)]
    [InlineData("selfie", 0.3, true)]
    [InlineData("selfie", 2000, true)]
    [InlineData("selfie", 2100, false)]
    [InlineData("avatar", 0.5, false)]
    [InlineData("avatar", 1, true)]
    [InlineData("avatar", 3000, true)]
    [InlineData("avatar", 5000, false)]
    public void The_in_view_depths_follow_the_preset(string use, double tz, bool inView)
    {
        HeadPoseSettings s = use == "selfie" ? HeadPoseSettings.Selfie : HeadPoseSettings.Avatar;
        // With x and y at 0 the point lies on the camera axis, so depth alone decides.
        Assert.Equal(inView, new PinholeCamera(640, 480).IsInView(0, 0, tz, s.Near, s.Far));
    }

    [Fact]
    public void A_frontal_face_600_units_away_is_0_6_m_for_the_avatar_and_600_units_for_the_selfie()
    {
        // A rotation of pi about x is the frontal pose. The scales then give 600 * 0.001 = 0.6 and
        // 600 * 1 = 600.
        var solution = new HeadPoseSolution([Math.PI, 0, 0], [0, 0, 600], true);
        Assert.Equal(new Vector3(0, 0, 0.6f), solution.ToScenePose(HeadPoseSettings.Avatar.PositionScale).Position);
        Assert.Equal(new Vector3(0, 0, 600), solution.ToScenePose(HeadPoseSettings.Selfie.PositionScale).Position);
    }
}
