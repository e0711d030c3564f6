using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Vision.Pose;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.App.Tests.Avatar.Animation;

public sealed class AvatarAnimationStagesTests : IDisposable
{
    private readonly StoreHarness h = new(new FolderOrigin(BuiltContent.Shared.Folder));
    private TestEngine t => h.Test;

    public void Dispose()
    {
        t.DestroyAll();
        h.Dispose();
    }

    private AvatarAnimationStages Stages(KaomiProcess? pose = null, KaomiProcess? landmarks = null) =>
        AvatarAnimationStages.Build(t.Engine, null,
            pose ?? new SceneObject(t.Engine, "Pose").AddComponent<FakeHeadRotationStage>(),
            landmarks ?? new SceneObject(t.Engine, "Landmarks").AddComponent<FakeLandmarkStage>());

    [Fact]
    public void An_avatar_with_two_head_bones_and_no_face_mesh_wires_the_last_active_bone_and_clears_the_old_face()
    {
        var stages = Stages();
        foreach (var stage in stages.All) stage.Setup();
        Assert.False(stages.LookAt.IsEnabled);

        var first = h.Spawn("vtuber/0");
        stages.OnLoadDone(first);
        Assert.NotNull(stages.BlendShapes.FACE_DEF);

        var odd = new SceneObject(t.Engine, "Odd");
        odd.AddComponent(new Animator());
        var armature = new SceneObject(t.Engine, "Armature", odd);
        var outer = new SceneObject(t.Engine, "spine.006", armature);
        var inner = new SceneObject(t.Engine, "spine.006", outer);
        var hidden = new SceneObject(t.Engine, "spine.006", new SceneObject(t.Engine, "Accessory", odd));
        hidden.SetActive(false);
        // A face mesh below the root's direct children is not the face.
        FaceMeshFixture.Add(new SceneObject(t.Engine, "FACE_DEF", armature));
        first.Engine.Destroy(first);
        stages.OnLoadDone(odd);

        Assert.Same(inner.Transform, stages.HeadRotation.target);
        Assert.Null(stages.BlendShapes.FACE_DEF);
        Assert.True(stages.LookAt.IsEnabled);
        Assert.Same(odd.GetComponent<Animator>(), stages.LookAt.target);
        var lookAt = odd.GetComponent<AnimatorLookAtIKController>();
        Assert.NotNull(lookAt);
        Assert.Same(stages.LookAt.lookAtTarget, lookAt!.looktAtTarget);

        // The frames go on without a face mesh; the head still follows.
        ((FakeHeadRotationStage)stages.HeadRotation.headRotationGetter!).Angles = new Vector3(0, 20, 0);
        for (int i = 0; i < 20; i++)
            foreach (var stage in stages.All)
            {
                stage.UpdateValue();
                stage.LateUpdateValue();
            }
        Assert.Equal(340f, inner.Transform.LocalEulerAngles.Y, 0.1f);
        Assert.Equal(Quaternion.Identity, outer.Transform.LocalRotation);
    }

    [Fact]
    public void A_second_avatar_loaded_later_gets_the_look_at_behaviour_too()
    {
        var stages = Stages();
        foreach (var stage in stages.All) stage.Setup();
        foreach (string key in new[] { "vtuber/1", "vtuber/2", "vtuber/3" })
        {
            var avatar = h.Spawn(key);
            stages.OnLoadDone(avatar);
            stages.OnLoadDone(avatar);
            Assert.Single(avatar.GetComponents<AnimatorLookAtIKController>());
            Assert.Equal(AvatarAnimationStages.HeadBoneName, stages.HeadRotation.target!.Owner.Name);
            Assert.Equal(3, stages.BlendShapes.FACE_DEF!.BlendShapeCount);
            Assert.True(stages.LookAt.IsEnabled);
        }
    }
}
