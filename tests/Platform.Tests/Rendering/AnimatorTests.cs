/*
 * Checks animation on built content: how the look-at pass turns bones and moves face vertices, and
 * how clips and states start and stop. The look-at tests freeze the animator, attach an IkPass
 * handler that sets weights and a target, then step frames and measure the result. The handler has
 * to be attached before the frame is stepped, because the pass runs within it. Playback is tested
 * through the return values, the current state and the log.
 */
using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so no case sees objects spawned by
    /// another; Dispose ends the harness.
    /// </summary>
    private readonly StoreHarness _harness = new(new FolderOrigin(BuiltContent.Shared.Folder));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void The_ik_pass_turns_the_head_or_the_body_towards_the_look_at_point(float body, float head, float clamp)
    {
        var avatar = _harness.Spawn("vtuber/2");
        var animator = avatar.GetComponent<Animator>()!;
        // At speed 0 the clip does not advance, so a change in the pose comes from the look-at
        // alone.
        animator.Speed = 0;
        var headBone = avatar.SelfAndDescendants().Single(o => o.Name == "spine.006").Transform;
        var bodyBone = avatar.SelfAndDescendants().Single(o => o.Name == "spine.003").Transform;
        // The avatar faces -z; the target stands in front of it and to its left (+x).
        var target = headBone.Position + new Vector3(2, 0, -2);
        // Reads the bone anew on each call, so the same function gives the facing before and after
        // the frame.
        Vector3 Facing() => Vector3.Transform(-Vector3.UnitZ, headBone.Rotation);
        int passes = 0;
        animator.IkPass += a =>
        {
            passes++;
            a.SetLookAtWeight(1, body, head, 0, clamp);
            a.SetLookAtPosition(target);
        };
        var restHead = Facing();
        _harness.Test.Frames(1);

        Assert.Equal(1, passes);
        var toTarget = Vector3.Normalize(target - headBone.Position);
        // Both vectors have length one, so a larger dot product means a smaller angle to the
        // target. The margin of 0.05 rules out a turn too small to matter.
        Assert.True(Vector3.Dot(Facing(), toTarget) > Vector3.Dot(restHead, toTarget) + 0.05f, "the face ends up turned towards the target");
        Assert.True(Facing().X > 0.1f, "the face turns to the target's side");
        // A dot product near 1 means the bone still has its identity rotation. The body must leave
        // it only in the row that gives the body a share.
        Assert.Equal(body > 0, Quaternion.Dot(bodyBone.LocalRotation, Quaternion.Identity) < 0.9999f);
    }

    /// <summary>
    /// The angle in radians. Rounding can push the dot product of two unit vectors just past 1,
    /// where Acos would give NaN, hence the clamp.
    /// </summary>
    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1));

    [Theory]
    // weight, body, head, eyes, clamp, target offset from the head (the avatar faces −z)
    [InlineData(1f, 0.5f, 0f, 0.5f, 0f, 1f, 0.3f, -2f)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 0f, -2f, -0.5f, -1f)]
    [InlineData(0.5f, 1f, 0f, 1f, 0f, 1f, 0f, -1f)]
    [InlineData(1f, 0.5f, 0.5f, 0.5f, 0.5f, 2f, 0f, 1.5f)]
    [InlineData(1f, 0.3f, 0f, 0.8f, 0.75f, 1f, 0f, -1f)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 1f, 1f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f)]
    public void The_look_at_turns_body_head_and_eyes_by_their_shares_within_the_clamp_and_the_turns_do_not_pile_up(
        float weight, float body, float head, float eyes, float clamp, float x, float y, float z)
    {
        var avatar = _harness.Spawn("vtuber/1");
        var animator = avatar.GetComponent<Animator>()!;
        animator.Speed = 0;
        Transform Bone(string name) => avatar.SelfAndDescendants().Single(o => o.Name == name).Transform;
        var (bodyBone, headBone) = (Bone("spine.003"), Bone("spine.006"));
        var eyeBones = new[] { Bone("eye.L"), Bone("eye.R") };
        Assert.Equal(eyeBones, animator.LookAtEyes);
        // Taken before the handler is attached, so it holds the eyes without any look-at turn. The
        // loop rebuilds each eye's starting direction from it, so a turn carried over from an
        // earlier frame would show up as an error.
        var eyeRest = eyeBones.Select(e => e.LocalRotation).ToArray();
        var target = headBone.Position + new Vector3(x, y, z);
        static Vector3 Facing(Quaternion q) => Vector3.Transform(-Vector3.UnitZ, q);
        Vector3 bodyBefore = default, headLocalBefore = default;
        animator.IkPass += a =>
        {
            // The handler runs before the turns are applied, so these two values are this frame's
            // starting pose for the body and the head.
            bodyBefore = Facing(bodyBone.Rotation);
            headLocalBefore = Facing(headBone.LocalRotation);
            a.SetLookAtWeight(weight, body, head, eyes, clamp);
            a.SetLookAtPosition(target);
        };
        // The clamp shrinks the largest angle that counts: 0 allows the full half circle, 0.75
        // allows 45 degrees (0.785 rad), and 1 allows no turn at all.
        float limit = MathF.PI * (1 - clamp);

        // Several frames with the same target must each give the same turn from the starting pose;
        // a single frame could not show turns adding up.
        for (int frame = 0; frame < 8; frame++)
        {
            _harness.Test.Frames(1);
            float bodyAngle = AngleBetween(bodyBefore, target - bodyBone.Position);
            float bodyTurn = AngleBetween(bodyBefore, Facing(bodyBone.Rotation));
            // The angle is limited first and then scaled by the shares. With clamp 0.75, weight 1
            // and body 0.3, a target beyond 45 degrees turns the body by 0.785 * 0.3 = 0.236 rad.
            Assert.Equal(MathF.Min(bodyAngle, limit) * weight * body, bodyTurn, 0.01f);
            // Towards the target: the angle left is the angle less the turn.
            Assert.Equal(bodyAngle - bodyTurn, AngleBetween(Facing(bodyBone.Rotation), target - bodyBone.Position), 0.01f);
            // Compared in local space, because the body's turn carries the head along in world
            // space even when the head has no share.
            if (head == 0) Assert.Equal(0f, AngleBetween(headLocalBefore, Facing(headBone.LocalRotation)), 0.001f);
            for (int i = 0; i < 2; i++)
            {
                var eye = eyeBones[i];
                // The eye's facing before its own turn: its rest under the parents as they ended up.
                var before = Facing(eyeRest[i] * eye.Parent!.Rotation);
                float eyeAngle = AngleBetween(before, target - eye.Position);
                float eyeTurn = AngleBetween(before, Facing(eye.Rotation));
                Assert.True(MathF.Abs(MathF.Min(eyeAngle, limit) * weight * eyes - eyeTurn) < 0.01f, $"frame {frame} eye {i}: angle {eyeAngle}, turn {eyeTurn}");
                Assert.Equal(eyeAngle - eyeTurn, AngleBetween(Facing(eye.Rotation), target - eye.Position), 0.01f);
                // Guards against a formula that holds only because both sides are near zero.
                if (eyes > 0 && clamp < 1) Assert.True(eyeTurn > 0.01f, $"eye {i} does not turn");
            }
        }
    }

    [Fact]
    public void The_default_look_at_weights_visibly_move_the_irises_on_the_face()
    {
        var avatar = _harness.Spawn("vtuber/0");
        var animator = avatar.GetComponent<Animator>()!;
        animator.Speed = 0;
        var face = avatar.FindChild("FACE_DEF")!.GetComponent<SkinnedMeshRenderer>()!;
        var head = avatar.SelfAndDescendants().Single(o => o.Name == "spine.006").Transform;
        // The handler captures this variable and reads it on each pass, so changing it later gives
        // the second frame a new eye weight with everything else the same.
        float eyes = 0;
        animator.IkPass += a =>
        {
            a.SetLookAtWeight(1, 0, 0, eyes, 0);
            a.SetLookAtPosition(head.Position + new Vector3(1, 0, -1));
        };
        _harness.Test.Frames(1);
        face.UpdateVertices();
        // Copied to an array, so the later vertex update cannot alter the baseline.
        var still = face.Positions.ToArray();
        eyes = 0.5f;
        _harness.Test.Frames(1);
        face.UpdateVertices();
        float moved = still.Select((p, i) => Vector3.Distance(p, face.Positions[i])).Max();
        int movedCount = still.Where((p, i) => Vector3.Distance(p, face.Positions[i]) > 1e-4f).Count();
        // Positions are in metres, so the furthest vertex has to move by more than 4 mm.
        Assert.True(moved > 0.004f, $"the irises moved {moved * 1000:0.0} mm");
        Assert.True(movedCount < still.Length / 2, "only the eyes move, not the whole face");
    }

    [Fact]
    public void A_legacy_clip_played_once_stops_at_its_end_and_an_unknown_state_changes_nothing()
    {
        var star = _harness.Spawn("Faces/5");
        var legacy = star.GetComponent<LegacyAnimation>()!;
        _harness.Test.Frames(2);
        Assert.True(legacy.IsPlaying);
        Assert.True(legacy.Play("spin", loop: false));
        // These 240 frames have to outlast the clip, since IsPlaying turns false only once it has
        // reached its end.
        _harness.Test.Frames(60 * 4);
        Assert.False(legacy.IsPlaying);
        Assert.False(legacy.Play("no such clip"));

        var crow = _harness.Spawn("Crow");
        var animator = crow.GetComponent<Animator>()!;
        // Puts the animator in a known state first, so the check can tell that the unknown name
        // left it there.
        animator.Play("flap");
        animator.Play("dance");
        Assert.Equal("flap", animator.CurrentState);
        Assert.Contains(_harness.Test.Lines, l => l.Line.Contains("no state 'dance'"));
    }

    public void Dispose() => _harness.Dispose();
}
