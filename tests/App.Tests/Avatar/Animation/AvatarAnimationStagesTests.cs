/*
 * Checks how the animation stages attach to a loaded avatar and what they then do to its head
 * bone, face and gaze. A test builds the stages over a real or fake pose source and hands an
 * avatar to OnLoadDone, which finds the head bone, face mesh and animator. Frames then run either
 * by calling the stages directly, after Setup, or through a KaomiControllManager stepped by the
 * engine. The avatars are spawned from built content, or put together from bare scene objects
 * where an unusual bone layout is needed.
 */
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
    /// <summary>
    /// The harness owns the test engine, and t is a view of it; xUnit makes a new instance of the
    /// class, and so a new harness, for each test case.
    /// </summary>
    private readonly StoreHarness h = new(new FolderOrigin(BuiltContent.Shared.Folder));
    private TestEngine t => h.Test;

    /// <summary>
    /// The scene objects go first, while the engine they live in still exists.
    /// </summary>
    public void Dispose()
    {
        t.DestroyAll();
        h.Dispose();
    }

    /// <summary>
    /// A missing source is replaced by a fake. Tests that run a driver list their sources ahead of
    /// stages.All themselves.
    /// </summary>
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
        // Proves a face was wired, so the null further down shows that it was cleared and not
        // merely never set.
        Assert.NotNull(stages.BlendShapes.FACE_DEF);

        var odd = new SceneObject(t.Engine, "Odd");
        odd.AddComponent(new Animator());
        var armature = new SceneObject(t.Engine, "Armature", odd);
        var outer = new SceneObject(t.Engine, "spine.006", armature);
        var inner = new SceneObject(t.Engine, "spine.006", outer);
        var hidden = new SceneObject(t.Engine, "spine.006", new SceneObject(t.Engine, "Accessory", odd));
        // This bone comes last in the hierarchy, so without the active check it would win over the
        // inner one.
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
        // No driver runs here, so the loop calls both passes itself; twenty rounds give the head
        // time to reach the angle.
        for (int i = 0; i < 20; i++)
            foreach (var stage in stages.All)
            {
                stage.UpdateValue();
                stage.LateUpdateValue();
            }
        Assert.Equal(20f, inner.Transform.LocalEulerAngles.Y, 0.1f);
        // The outer bone of the same name must stay still, or its turn would add to the inner
        // one's.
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
            // Loading the same avatar twice must not add a second look-at controller, which the
            // Single check below would catch.
            stages.OnLoadDone(avatar);
            Assert.Single(avatar.GetComponents<AnimatorLookAtIKController>());
            Assert.Equal(AvatarAnimationStages.HeadBoneName, stages.HeadRotation.target!.Owner.Name);
            Assert.Equal(3, stages.BlendShapes.FACE_DEF!.BlendShapeCount);
            Assert.True(stages.LookAt.IsEnabled);
        }
    }

    [Fact]
    public void The_head_bone_ends_each_frame_at_the_users_angles_over_the_playing_clip_and_an_avatar_without_an_animator_stops_the_look_at()
    {
        var pose = new SceneObject(t.Engine, "Pose").AddComponent(new FakeHeadRotationStage { Angles = new Vector3(10, 20, 5) });
        var stages = Stages(pose);
        // The driver exists before the avatar arrives, as in the scene: the avatar's animator runs after it in each frame.
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [pose, .. stages.All]);
        var avatar = h.Spawn("vtuber/2");
        stages.OnLoadDone(avatar);
        var head = stages.HeadRotation.target!;
        // Frames 0 to 20 are left unchecked while the head settles; the 19 from 21 to 39 must each
        // be within 0.05.
        for (int i = 0; i < 40; i++)
        {
            t.Frames(1);
            // The idle clip turns the head every frame; the late pass writes over it.
            if (i > 20)
            {
                var e = EulerAngles.Signed(head.LocalRotation);
                Assert.True(Vector3.Distance(new Vector3(10, 20, 5), e) < 0.05f, $"frame {i}: head at {e}");
            }
        }

        // With a head bone but no animator, the head is still wired, while the look-at must switch
        // off and drop the previous avatar's animator.
        var bare = new SceneObject(t.Engine, "Bare");
        var bone = new SceneObject(t.Engine, AvatarAnimationStages.HeadBoneName, bare);
        stages.OnLoadDone(bare);
        Assert.False(stages.LookAt.IsEnabled);
        Assert.Null(stages.LookAt.target);
        Assert.Same(bone.Transform, stages.HeadRotation.target);
    }

    /// <summary>
    /// Both signs of each turn are tested, so a mirrored axis cannot pass by chance.
    /// </summary>
    public static TheoryData<string, Vector3> Turns => new()
    {
        { "yaw", new(0, 1, 0) },
        { "yaw", new(0, -1, 0) },
        { "roll", new(0, 0, 1) },
        { "roll", new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_avatar_facing_the_viewer_turns_the_way_the_face_in_the_picture_turns(string turn, Vector3 cameraAxis)
    {
        // A face turned by 20° about the camera's axis, seen by a webcam whose picture is shown as it is (a mirror to the user).
        var about = Quaternion.CreateFromAxisAngle(cameraAxis, 20 * MathF.PI / 180) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Turns the quaternion into a rotation vector: the angle is 2·acos(W) and the axis the
        // normalized X, Y, Z. For yaw +1 the quaternion is about (0.985, 0, −0.174) with W near 0,
        // so the angle is close to π.
        float angle = 2 * MathF.Acos(about.W);
        var rvec = Vector3.Normalize(new Vector3(about.X, about.Y, about.Z)) * angle;
        var points = FaceFixtures.Landmarks(17, rvec, new Vector3(0, 0, 600), new PinholeCamera(640, 480), eyesOpen: true, mouthOpen: false);
        // In the picture (x right, y down): the nose tip's side of the jaw line, and the side the face's top leans to.
        var jawMid = (points[6] + points[8]) * 0.5f;
        var eyesMid = (points[2] + points[3] + points[4] + points[5]) * 0.25f;
        // Positive means towards the right of the picture. Yaw moves the nose tip sideways from
        // the jaw, while roll moves the eyes sideways from point 1.
        float pictureSide = turn == "yaw" ? points[0].X - jawMid.X : eyesMid.X - points[1].X;
        // With a smaller shift, comparing signs below would prove nothing.
        Assert.True(MathF.Abs(pictureSide) > 5, $"the fixture does not turn ({pictureSide})");

        var source = new SceneObject(t.Engine, "Source").AddComponent<FakeMatSource>();
        source.Image = new Mat(480, 640, MatType.CV_8UC4, Scalar.All(0));
        var landmarks = new SceneObject(t.Engine, "Landmarks").AddComponent(new FakeLandmarkStage { Points = points });
        var pose = new SceneObject(t.Engine, "Pose").AddComponent(new FaceLandmarkHeadPositionAndRotationGetter
        {
            matSourceGetter = source, faceLandmarkGetter = landmarks,
        });
        var stages = Stages(pose, landmarks);
        var avatar = h.Spawn("vtuber/0");
        // Stops the clip, so that its own head movement does not mix with the turn being measured.
        avatar.GetComponent<Animator>()!.Speed = 0;
        stages.OnLoadDone(avatar);
        // Listed in order of dependence: image, landmarks, pose, then the stages that use the
        // pose.
        KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source, landmarks, pose, .. stages.All]);
        t.Frames(30);

        // The viewer's camera stands in front of the avatar, which faces −z: the screen's right is +x.
        var head = stages.HeadRotation.target!;
        Vector3 facing = Vector3.Transform(-Vector3.UnitZ, head.Rotation), up = head.Up;
        float avatarSide = turn == "yaw" ? facing.X : up.X;
        // A full 20° turn gives sin 20° ≈ 0.34, so 0.2 asks for roughly 12° to the correct side,
        // not just a correct sign.
        Assert.True(MathF.Sign(avatarSide) == MathF.Sign(pictureSide) && MathF.Abs(avatarSide) > 0.2f,
            $"{turn}: the face turns to {pictureSide:+0.0;-0.0} px in the picture, the avatar's head to {avatarSide:+0.00;-0.00}");
        if (turn == "yaw")
        {
            // The gaze target swings to the same side in front of the avatar.
            float gaze = stages.LookAt.lookAtTarget!.Position.X - stages.LookAtBase.Transform.Position.X;
            Assert.True(MathF.Sign(gaze) == MathF.Sign(pictureSide), $"the gaze target moved to {gaze:+0.00;-0.00}");
        }
    }
}
