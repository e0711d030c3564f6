using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// The face-tracking stages of the avatar wired as plain code: a frame source, the Haar face rectangle on the
/// down-scaled copy, the landmark fit inside it, the head pose, and a driver that runs them in that order
/// (plus any stages given after them, such as the avatar's controllers).
/// </summary>
public sealed record AvatarPipeline(
    KaomiProcess Source,
    OpenCVFaceRectGetter FaceRect,
    DlibFaceLandmarkGetter Landmarks,
    FaceLandmarkHeadPositionAndRotationGetter HeadPose,
    KaomiControllManager Driver)
{
    /// <summary>The landmark model the avatar runs with unless told otherwise.</summary>
    public const string DefaultModel = "sp_human_face_17_for_mobile.dat";

    /// <summary>
    /// Builds the stages on objects of their own under <paramref name="root"/>; <paramref name="source"/> is
    /// attached to an object that also carries a <see cref="FrameOptimizer"/> (and whatever else the source needs
    /// that the caller added to <paramref name="sourceObject"/>).
    /// </summary>
    public static AvatarPipeline Build(AppEngine engine, SceneObject sourceObject, KaomiProcess source, string model = DefaultModel,
        IEnumerable<KaomiProcess>? after = null)
    {
        if (sourceObject.GetComponent<FrameOptimizer>() == null) sourceObject.AddComponent<FrameOptimizer>();
        sourceObject.AddComponent(source);
        SceneObject root = sourceObject.Parent ?? sourceObject;
        var rect = new SceneObject(engine, "OpenCVFaceRectGetter", root).AddComponent(new OpenCVFaceRectGetter
        {
            matSourceGetter = source,
            useDownScaleMat = true,
        });
        var landmarks = new SceneObject(engine, "DlibFaceLandmarkGetter", root).AddComponent(new DlibFaceLandmarkGetter
        {
            matSourceGetter = source,
            faceRectGetter = rect,
            dlibShapePredictorMobileFileName = model,
        });
        var pose = new SceneObject(engine, "FaceLandmarkHeadPositionAndRotationGetter", root).AddComponent(new FaceLandmarkHeadPositionAndRotationGetter
        {
            matSourceGetter = source,
            faceLandmarkGetter = landmarks,
        });
        var driver = KaomiControllManager.AddTo(new SceneObject(engine, "KaomiControllManager", root),
            [source, rect, landmarks, pose, .. after ?? []]);
        return new AvatarPipeline(source, rect, landmarks, pose, driver);
    }

    /// <summary>Adds <paramref name="stages"/> to the end of the driver's list (before it sets them up, a frame after the scene starts).</summary>
    public void Then(IEnumerable<KaomiProcess> stages) =>
        Driver.GetComponent<KaomiProcessOrderList>()!.GetProcessOrderList().AddRange(stages);
}
