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

    /// <summary>
    /// The scene-side pose (left-handed, y up, z forward): the camera pose seen through
    /// diag(1, −1, 1) × T × diag(1, 1, −1), so position = (x, −y, z) and the rotation is the
    /// look rotation of that transform's third (forward) and second (up) columns.
    /// </summary>
    public PoseRecord ToScenePose(float scale = 1f)
    {
        PoseRecord camera = ToCameraPose(scale);
        // Column-vector rotation matrix of the camera-side rotation, then the two flips.
        Matrix4x4 rows = Matrix4x4.CreateFromQuaternion(camera.Rotation); // rows are the rotated axes
        var up = new Vector3(rows.M21, -rows.M22, rows.M23);
        var forward = new Vector3(-rows.M31, rows.M32, -rows.M33);
        return new PoseRecord(new Vector3(camera.Position.X, -camera.Position.Y, camera.Position.Z), LookRotation(forward, up));
    }

    /// <summary>The rotation whose z axis is <paramref name="forward"/> and whose y axis is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
            x = Vector3.Cross(Math.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
