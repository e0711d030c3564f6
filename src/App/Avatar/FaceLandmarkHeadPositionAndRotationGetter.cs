using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// The head's pose from the landmarks of each new frame: the vision core's guarded solve on the head model
/// of the layout (68, 17 or 6 points) for the frame's pinhole camera, turned into metres and the scene's
/// left-handed coordinates, optionally held against small changes. Without a new frame it keeps offering
/// its last pose.
/// </summary>
public class FaceLandmarkHeadPositionAndRotationGetter : KaomiProcess, IHeadPositionGetter, IHeadRotationGetter
{
    [InterfaceRestriction(typeof(IMatSourceGetter))]
    public KaomiProcess? matSourceGetter;
    protected IMatSourceGetter? _matSourceGetterInterface;

    [InterfaceRestriction(typeof(IFaceLandmarkGetter))]
    public KaomiProcess? faceLandmarkGetter;
    protected IFaceLandmarkGetter? _faceLandmarkGetterInterface;

    /// <summary>Determines if enable low pass filter.</summary>
    public bool enableLowPassFilter;

    /// <summary>The position low pass value. (Value in meters)</summary>
    public float positionLowPass = HeadPoseSettings.Avatar.PositionLowPass;

    /// <summary>The rotation low pass value. (Value in degrees)</summary>
    public float rotationLowPass = HeadPoseSettings.Avatar.RotationLowPass;

    protected PoseRecord oldPoseData = PoseRecord.Zero;
    protected Vector3 headPosition;
    protected Quaternion headRotation = new(0, 0, 0, 0);
    protected bool didUpdateHeadPositionAndRotation;
    protected float imageWidth = 640;
    protected float imageHeight = 640;
    // The one head-pose solve: chained guesses, the in-view test and the guard against poses behind the camera.
    protected HeadPoseSolver? solver;

    private IMatSourceGetter? matSourceGetterInterface => LookUp(matSourceGetter, ref _matSourceGetterInterface);

    private IFaceLandmarkGetter? faceLandmarkGetterInterface => LookUp(faceLandmarkGetter, ref _faceLandmarkGetterInterface);

    /// <summary>The camera-side pose of the last solve that gave a pose (metres), before the scene conversion.</summary>
    public PoseRecord CameraPose => oldPoseData;

    public override void Setup()
    {
        NullCheck(matSourceGetterInterface, "matSourceGetter");
        NullCheck(faceLandmarkGetterInterface, "faceLandmarkGetter");
        didUpdateHeadPositionAndRotation = false;
    }

    public override void UpdateValue()
    {
        // Without inputs or a new frame the flag stays as it was: the last pose is still offered.
        if (matSourceGetterInterface is not { } source || faceLandmarkGetterInterface is not { } landmarks) return;
        Mat? frame = source.GetMatSource();
        if (frame == null) return;
        if (solver == null || frame.Cols != imageWidth || frame.Rows != imageHeight)
        {
            imageWidth = frame.Cols;
            imageHeight = frame.Rows;
            SetCameraMatrix(new PinholeCamera(imageWidth, imageHeight));
        }
        didUpdateHeadPositionAndRotation = false;

        List<Point2f>? points = landmarks.GetFaceLanmarkPoints();
        if (points is not { Count: 68 or 17 or 6 }) return;
        HeadPoseSolution? solution = solver!.Solve(points);
        // A previous solution out of view: solved afresh, and offered from the next pass on.
        if (solution is not { PreviousInView: true } solved) return;

        PoseRecord pose = solved.ToCameraPose(HeadPoseSettings.Avatar.PositionScale);
        if (enableLowPassFilter)
            pose = PoseLowPass.Apply(pose, oldPoseData, positionLowPass, rotationLowPass, HeadPoseSettings.Avatar);
        oldPoseData = pose;

        PoseRecord scene = PosePlacement.ToScene(pose);
        headPosition = scene.Position;
        headRotation = scene.Rotation;
        didUpdateHeadPositionAndRotation = true;
    }

    /// <summary>Sets up the solve for a frame size; the chained solution carries over.</summary>
    protected virtual void SetCameraMatrix(PinholeCamera camera)
    {
        if (solver == null) solver = new HeadPoseSolver(camera, HeadPoseSettings.Avatar);
        else solver.Camera = camera;
    }

    public override void Dispose()
    {
        solver?.Dispose();
        solver = null;
    }

    public override string GetDescription() => "Get head rotation from FaceLandmarkGetter.";

    public virtual Vector3 GetHeadPosition() => didUpdateHeadPositionAndRotation ? headPosition : Vector3.Zero;

    public virtual Quaternion GetHeadRotation() => didUpdateHeadPositionAndRotation ? headRotation : Quaternion.Identity;

    public virtual Vector3 GetHeadEulerAngles() => didUpdateHeadPositionAndRotation ? EulerAngles.NearZeroWrapped(headRotation) : Vector3.Zero;
}
