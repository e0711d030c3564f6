using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace Kaomi;

/// <summary>
/// The avatar's animation stages as a scene wires them: the head bone follows the user's head, the gaze follows a
/// target in front of the avatar that turns with the user's head, and the face blinks and opens its mouth.
/// <see cref="Build"/> makes them (add <see cref="All"/> to the driver's list after the head pose stage);
/// <see cref="OnLoadDone"/> points them at an avatar, also one swapped in later.
/// </summary>
public sealed record AvatarAnimationStages(
    HeadRotationController HeadRotation,
    HeadLookAtIKController LookAt,
    FaceBlendShapeController BlendShapes,
    SceneObject LookAtBase)
{
    public const string HeadBoneName = "spine.006";
    public const string FaceMeshName = "FACE_DEF";

    /// <summary>How far in front of the avatar's head its gaze target sits (metres).</summary>
    public const float GazeDistance = 1f;

    /// <summary>In driver order: the look-at turns its root in the regular pass, the head bone is written in the late pass.</summary>
    public IReadOnlyList<KaomiProcess> All { get; } = [LookAt, HeadRotation, BlendShapes];

    /// <summary>
    /// The three stages on objects of their own under <paramref name="parent"/>, reading <paramref name="headPose"/>
    /// and <paramref name="landmarks"/>, with the avatar scene's settings: smoothed angles and eyes and mouth on.
    /// The head pose stage's angles need no inversion: an avatar facing the viewer then turns the way the face in the
    /// camera picture, shown unflipped like a mirror, turns.
    /// </summary>
    public static AvatarAnimationStages Build(AppEngine engine, SceneObject? parent, KaomiProcess headPose, KaomiProcess landmarks)
    {
        var lookAtBase = new SceneObject(engine, "LookAtBase", parent);
        var lookAtRoot = new SceneObject(engine, "LookAtRoot", lookAtBase);
        // The avatars face −z in the scene.
        var lookAtTarget = new SceneObject(engine, "LookAtTarget", lookAtRoot);
        lookAtTarget.Transform.LocalPosition = new Vector3(0, 0, -GazeDistance);

        var rotation = new SceneObject(engine, nameof(HeadRotationController), parent).AddComponent(Smoothed(new HeadRotationController()));
        rotation.headRotationGetter = headPose;
        var lookAt = new SceneObject(engine, nameof(HeadLookAtIKController), parent).AddComponent(Smoothed(new HeadLookAtIKController()));
        lookAt.headRotationGetter = headPose;
        lookAt.lookAtRoot = lookAtRoot.Transform;
        lookAt.lookAtTarget = lookAtTarget.Transform;
        var blend = new SceneObject(engine, nameof(FaceBlendShapeController), parent).AddComponent(new FaceBlendShapeController
        {
            faceLandmarkGetter = landmarks,
            enableEye = true,
            enableMouth = true,
        });
        return new AvatarAnimationStages(rotation, lookAt, blend, lookAtBase);
    }

    /// <summary>
    /// Points the stages at a loaded avatar: the look-at gets its animator (behaviour attached, stage enabled), the
    /// head stage its last active "spine.006" in depth-first order, the blend-shape stage the renderer of its direct
    /// child "FACE_DEF". What the avatar lacks is cleared, so nothing keeps writing into a released avatar.
    /// </summary>
    public void OnLoadDone(SceneObject avatar)
    {
        HeadRotation.target = avatar.SelfAndDescendants().LastOrDefault(o => o.ActiveInHierarchy && o.Name == HeadBoneName)?.Transform;
        var face = avatar.FindChild(FaceMeshName)?.GetComponent<SkinnedMeshRenderer>();
        if (face != null && face.BlendShapeCount < 3)
            avatar.Engine.Log.Warning($"[{BlendShapes.QualifiedName}] {FaceMeshName} of '{avatar.Name}' has {face.BlendShapeCount} blend shapes, not 3");
        BlendShapes.FACE_DEF = face;
        // The gaze target sits in front of the head, turned as the avatar is.
        var head = HeadRotation.target ?? avatar.Transform;
        LookAtBase.Transform.Position = head.Position;
        LookAtBase.Transform.Rotation = avatar.Transform.Rotation;
        LookAt.OnAvatarLoaded(avatar.GetComponent<Animator>());
    }

    private static T Smoothed<T>(T stage) where T : HeadAngleController
    {
        stage.leapAngle = true;
        return stage;
    }
}
