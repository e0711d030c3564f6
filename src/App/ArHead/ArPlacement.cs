using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Pose;

namespace ArStudio.App.ArHead;

/// <summary>
/// From the solver's pose to scene placements. OpenCV's camera space is right-handed (x right, y down,
/// z forward); the scene is left-handed (x right, y up, z forward). invertYM × pose × invertZM (written
/// for column vectors; System.Numerics composes the other way round) turns a point of the anchor's
/// local space into the 3D camera's local space: the anchor's local z is the model's z negated, so the
/// front of the face is the anchor's −z, facing the camera, and the anchor's x and y are the model's.
/// </summary>
public static class ArPlacement
{
    public static readonly Matrix4x4 InvertYM = Matrix4x4.CreateScale(1, -1, 1);
    public static readonly Matrix4x4 InvertZM = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// The pose of a solvePnP result: position = tvec; rotation = a turn of |rvec| radians about
    /// rvec / |rvec| (no turn when |rvec| ≤ 0.00001).
    /// </summary>
    public static PoseRecord PoseFromSolve(Vector3 rvec, Vector3 tvec)
    {
        float angle = rvec.Length();
        var rotation = angle <= 0.00001f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(rvec / angle, angle);
        return new PoseRecord(tvec, rotation);
    }

    /// <summary>transformationM: translation(position) × rotation with unit scale, in System.Numerics form.</summary>
    public static Matrix4x4 PoseMatrix(PoseRecord pose) =>
        Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);

    /// <summary>The anchor-to-camera matrix of a head pose (transformationM in System.Numerics form).</summary>
    public static Matrix4x4 AnchorInCamera(Matrix4x4 transformationM) => InvertZM * transformationM * InvertYM;

    /// <summary>The anchor moves: its placement is the camera's world matrix after the anchor-to-camera matrix.</summary>
    public static Matrix4x4 AnchorPlacement(Matrix4x4 arm, Matrix4x4 cameraLocalToWorld) => arm * cameraLocalToWorld;

    /// <summary>The camera moves around a fixed anchor: the inverse of the anchor-to-camera matrix, then the anchor's world matrix.</summary>
    public static Matrix4x4 CameraPlacement(Matrix4x4 arm, Matrix4x4 anchorLocalToWorld) =>
        (Matrix4x4.Invert(arm, out var inverse) ? inverse : Matrix4x4.Identity) * anchorLocalToWorld;

    /// <summary>
    /// Sets an object's local placement from a matrix: position = its translation; rotation = the look
    /// rotation along its z axis with its y axis up; scale = its axes' lengths, x negated when the axes are mirrored.
    /// </summary>
    public static void Apply(Transform transform, Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        transform.LocalPosition = m.Translation;
        transform.LocalRotation = LookRotation(z, y);
        float sx = x.Length();
        var handed = Vector3.Normalize(Vector3.Cross(x, y));
        if (Vector3.DistanceSquared(handed, Vector3.Normalize(z)) > 1e-6f) sx = -sx;
        transform.LocalScale = new Vector3(sx, y.Length(), z.Length());
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> with +y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var basis = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}
