/*
 * Checks how head pose angles reach a scene node through HeadRotationController, and a look-at
 * root through HeadLookAtIKController. The fake pose stage supplies the angles, Stage builds and
 * sets up a rotation controller, and the tests call the passes by hand. In LateUpdateValue the
 * rotation controller offsets, inverts and remaps the angles into a goal, smooths towards it if
 * asked, and keeps the written angles as the start of the next smoothing.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.App.Tests.Avatar.Animation;

public sealed class HeadAngleStageTests : IDisposable
{
    private readonly TestEngine t = new();
    private readonly FakeHeadRotationStage pose;
    private readonly Transform node;

    public HeadAngleStageTests()
    {
        pose = new SceneObject(t.Engine, "Pose").AddComponent<FakeHeadRotationStage>();
        node = new SceneObject(t.Engine, "Head").Transform;
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Settings and target go in before Setup, because Setup takes the node's current angles as the
    /// start for smoothing and warns when the target is missing.
    /// </summary>
    private HeadRotationController Stage(Action<HeadRotationController>? configure = null, bool withTarget = true)
    {
        var stage = new SceneObject(t.Engine, "HeadRotation").AddComponent(new HeadRotationController { headRotationGetter = pose });
        if (withTarget) stage.target = node;
        configure?.Invoke(stage);
        stage.Setup();
        return stage;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        for (int i = 0; i < 3; i++)
        {
            // Compares around the circle: an expected −20 against a read-back of 340 differs by
            // −360, which wraps to 0, and a difference of 359.9995 counts as 0.0005.
            float d = EulerAngles.Wrap(expected[i] - actual[i]);
            Assert.True(MathF.Min(d, 360 - d) < tolerance, $"expected {expected}, got {actual}");
        }
    }

    /// <summary>
    /// The expected goals show the remaps: Z turns (x, y, z) into (−y, x, z), X into (x, −z, y) and
    /// Y into (z, y, −x). In the last row the offset gives (5, 20, 30), the inversion (−5, 20, 30)
    /// and the Z remap (−20, −5, 30); another order would give other numbers.
    /// </summary>
    public static TheoryData<Vector3, Vector3, string, string, Vector3> Goals => new()
    {
        // The inversion applies after the offset.
        { new(10, 20, 0), new(0, 0, 5), "Y", "", new(10, -20, 5) },
        { new(10, 20, 0), new(0, 0, 5), "XYZ", "", new(-10, -20, -5) },
        { new(10, 20, 30), default, "", "Z", new(-20, 10, 30) },
        { new(10, 20, 30), default, "", "X", new(10, -30, 20) },
        { new(10, 20, 30), default, "", "Y", new(30, 20, -10) },
        { new(10, 20, 30), default, "", "", new(10, 20, 30) },
        { new(10, 20, 30), new(-5, 0, 0), "X", "Z", new(-20, -5, 30) },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_goal_is_offset_then_inverted_then_remapped_and_written_to_the_node(Vector3 angles, Vector3 offset, string invert, string rotate, Vector3 goal)
    {
        pose.Angles = angles;
        var stage = Stage(s =>
        {
            s.offsetAngle = offset;
            (s.invertXAxis, s.invertYAxis, s.invertZAxis) = (invert.Contains('X'), invert.Contains('Y'), invert.Contains('Z'));
            (s.rotateXAxis, s.rotateYAxis, s.rotateZAxis) = (rotate.Contains('X'), rotate.Contains('Y'), rotate.Contains('Z'));
        });
        stage.LateUpdateValue();

        Near(goal, stage.headEulerAngles, 1e-3f);
        // The goal keeps its sign while the node reports the same turn between 0 and 360, so a
        // goal of −20 is read back as 340.
        Near(goal, node.LocalEulerAngles, 0.01f);
        // The read-back is the node's own normalised triple, which the next smoothing starts from.
        Assert.Equal(node.LocalEulerAngles, stage.oldHeadEulerAngle);
        Assert.All([stage.oldHeadEulerAngle.X, stage.oldHeadEulerAngle.Y, stage.oldHeadEulerAngle.Z], a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Smoothing_takes_the_shorter_arc_through_zero()
    {
        // The node has to be turned before Stage runs, since Setup reads its angles only at that
        // moment.
        node.LocalEulerAngles = new Vector3(0, 350, 0);
        pose.Angles = new Vector3(0, 10, 0);
        var stage = Stage(s => s.leapAngle = true);
        Assert.Equal(350f, stage.oldHeadEulerAngle.Y, 0.01f);

        stage.LateUpdateValue();
        // The short arc from 350 to 10 is 20 degrees; the default factor 0.6 covers 12 of them,
        // and 362 reads as 2.
        Assert.Equal(2f, node.LocalEulerAngles.Y, 0.01f);
        for (int i = 0; i < 10; i++)
        {
            stage.LateUpdateValue();
            float y = node.LocalEulerAngles.Y;
            // The long way round would land near 146 after the first step and break this bound.
            Assert.True(y <= 10.001f, $"the node went past the goal or the long way round, to {y}");
        }
        Assert.Equal(10f, node.LocalEulerAngles.Y, 0.01f);
    }

    [Theory]
    [InlineData(1f, 40f)]
    [InlineData(2.5f, 40f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 10f)]
    public void The_smoothing_factor_is_clamped_to_zero_and_one(float leapT, float after)
    {
        pose.Angles = new Vector3(0, 40, 0);
        var stage = Stage(s => (s.leapAngle, s.leapT) = (true, leapT));
        stage.LateUpdateValue();
        Assert.Equal(after, node.LocalEulerAngles.Y, 0.01f);
        stage.LateUpdateValue();
        // At 0.25 the second pass adds a quarter of the remaining 30 to 10, which is 17.5; at the
        // clamped ends the node stays where the first pass left it.
        Assert.Equal(leapT is >= 1 or <= 0 ? after : 17.5f, node.LocalEulerAngles.Y, 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_without_a_pose_keeps_the_last_goal(bool leap)
    {
        pose.Angles = new Vector3(20, 30, 0);
        var stage = Stage(s => s.leapAngle = leap);
        stage.LateUpdateValue();
        Vector3 written = node.LocalEulerAngles;

        // Zero angles count as no pose. The node is also turned by hand, which shows where the
        // next pass starts from.
        pose.Angles = Vector3.Zero;
        node.LocalEulerAngles = new Vector3(0, 100, 0);
        stage.LateUpdateValue();

        Assert.Equal(new Vector3(20, 30, 0), stage.headEulerAngles);
        // Without smoothing the same angles are written again; with it the node keeps converging to them.
        if (leap) Assert.True(MathF.Abs(node.LocalEulerAngles.Y - 30) < MathF.Abs(written.Y - 30) + 1e-3f);
        else Near(new Vector3(20, 30, 0), node.LocalEulerAngles, 0.01f);
    }

    [Fact]
    public void A_target_set_after_setup_takes_effect_on_the_next_late_pass_and_smooths_from_zero()
    {
        pose.Angles = new Vector3(0, 50, 0);
        var stage = Stage(s => s.leapAngle = true, withTarget: false);
        Assert.True(t.Logged(LogLevel.Warning, "[Kaomi.HeadRotationController] target == null"));
        stage.LateUpdateValue();
        Assert.Equal(Vector3.Zero, stage.oldHeadEulerAngle);

        node.LocalEulerAngles = new Vector3(0, 200, 0);
        stage.target = node;
        stage.LateUpdateValue();
        // From the stored zero, 0.6 of the way to 50 is 30; smoothing from the node's own 200
        // would have given 110.
        Assert.Equal(30f, node.LocalEulerAngles.Y, 0.01f);
        Assert.True(stage.IsEnabled);
    }

    [Fact]
    public void The_look_at_stage_turns_its_root_in_the_regular_pass_and_stops_itself_without_a_target()
    {
        var root = new SceneObject(t.Engine, "LookAtRoot").Transform;
        var stage = new SceneObject(t.Engine, "LookAt").AddComponent(new HeadLookAtIKController
        {
            headRotationGetter = pose, lookAtRoot = root, lookAtTarget = node,
        });
        stage.Setup();
        Assert.False(stage.IsEnabled);
        Assert.True(t.Logged(LogLevel.Warning, "[Kaomi.HeadLookAtIKController] target == null"));

        pose.Angles = new Vector3(5, 15, 0);
        stage.LateUpdateValue();
        // The late pass leaves the root untouched. UpdateValue, called directly below, still turns
        // it although Setup has disabled the stage.
        Assert.Equal(Quaternion.Identity, root.LocalRotation);
        stage.UpdateValue();
        Near(new Vector3(5, 15, 0), root.LocalEulerAngles, 0.01f);
        Assert.Equal("Update head LookAt IK using HeadRotationGetter.", stage.GetDescription());
    }
}
