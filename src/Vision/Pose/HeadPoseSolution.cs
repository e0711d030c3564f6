using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>
/// One solve of the head pose: rotation vector and translation (model units) in the camera's
/// right-handed frame (x right, y down, z forward), and whether the previous translation, from
/// which the solve started, was in view.
/// </summary>
public readonly record struct HeadPoseSolution(double[] Rvec, double[] Tvec, bool PreviousInView)
{
    /// <summary>
    /// The camera-side pose: position = tvec × <paramref name="scale"/>, rotation = a turn of
    /// |rvec| radians about rvec / |rvec| (no turn when |rvec| ≤ 0.00001).
    /// </summary>
    public PoseRecord ToCameraPose(float scale = 1f)
    {
        var r = new Vector3((float)Rvec[0], (float)Rvec[1], (float)Rvec[2]);
        float angle = r.Length();
        Vector3 axis = angle > 0.00001f ? r / angle : Vector3.Zero;
        Quaternion rotation = axis == Vector3.Zero ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(axis, angle);
        return new PoseRecord(new Vector3((float)Tvec[0], (float)Tvec[1], (float)Tvec[2]) * scale, rotation);
    }

    /// <summary>The scene-side pose (left-handed, y up, z forward) of <see cref="ToCameraPose"/>: see <see cref="PosePlacement.ToScene"/>.</summary>
    public PoseRecord ToScenePose(float scale = 1f) => PosePlacement.ToScene(ToCameraPose(scale));
}
