using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    private readonly StoreHarness _harness = new(new FolderOrigin(BuiltContent.Shared.Folder));

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void The_ik_pass_turns_the_head_or_the_body_towards_the_look_at_point(float body, float head, float clamp)
    {
        var avatar = _harness.Spawn("vtuber/2");
        var animator = avatar.GetComponent<Animator>()!;
        animator.Speed = 0;
        var headBone = avatar.SelfAndDescendants().Single(o => o.Name == "spine.006").Transform;
        var bodyBone = avatar.SelfAndDescendants().Single(o => o.Name == "spine.003").Transform;
        // The avatar faces -z; the target stands in front of it and to its left (+x).
        var target = headBone.Position + new Vector3(2, 0, -2);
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
        Assert.True(Vector3.Dot(Facing(), toTarget) > Vector3.Dot(restHead, toTarget) + 0.05f, "the face ends up turned towards the target");
        Assert.True(Facing().X > 0.1f, "the face turns to the target's side");
        Assert.Equal(body > 0, Quaternion.Dot(bodyBone.LocalRotation, Quaternion.Identity) < 0.9999f);
    }

    [Fact]
    public void A_legacy_clip_played_once_stops_at_its_end_and_an_unknown_state_changes_nothing()
    {
        var star = _harness.Spawn("Faces/5");
        var legacy = star.GetComponent<LegacyAnimation>()!;
        _harness.Test.Frames(2);
        Assert.True(legacy.IsPlaying);
        Assert.True(legacy.Play("spin", loop: false));
        _harness.Test.Frames(60 * 4);
        Assert.False(legacy.IsPlaying);
        Assert.False(legacy.Play("no such clip"));

        var crow = _harness.Spawn("Crow");
        var animator = crow.GetComponent<Animator>()!;
        animator.Play("flap");
        animator.Play("dance");
        Assert.Equal("flap", animator.CurrentState);
        Assert.Contains(_harness.Test.Lines, l => l.Line.Contains("no state 'dance'"));
    }

    public void Dispose() => _harness.Dispose();
}
