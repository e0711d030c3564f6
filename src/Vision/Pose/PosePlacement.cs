using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>
/// From a camera-side pose to the scene. OpenCV's camera space is right-handed (x right, y down,
/// z forward); the scene is left-handed (x right, y up, z forward). invertYM × pose × invertZM (written
/// for column vectors; System.Numerics composes the other way round) turns a point of the head
/// anchor's local space into the viewing camera's local space: the anchor's local z is the model's z
/// negated, so the front of the face is the anchor's −z, facing the camera.
/// </summary>
public static class PosePlacement
{
    public static readonly Matrix4x4 InvertYM = Matrix4x4.CreateScale(1, -1, 1);
    public static readonly Matrix4x4 InvertZM = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>translation(position) × rotation with unit scale, in System.Numerics form.</summary>
    public static Matrix4x4 PoseMatrix(PoseRecord pose) =>
        Matrix4x4.CreateFromQuaternion(pose.Rotation) * Matrix4x4.CreateTranslation(pose.Position);

    /// <summary>The anchor-to-camera matrix of a pose matrix (<see cref="PoseMatrix"/>).</summary>
    public static Matrix4x4 AnchorInCamera(Matrix4x4 poseMatrix) => InvertZM * poseMatrix * InvertYM;

    /// <summary>The scene-side pose of a camera-side pose: position (x, −y, z), rotation the look rotation of the anchor-to-camera matrix.</summary>
    public static PoseRecord ToScene(PoseRecord cameraPose)
    {
        (Vector3 position, Quaternion rotation, _) = Decompose(AnchorInCamera(PoseMatrix(cameraPose)));
        return new PoseRecord(position, rotation);
    }

    /// <summary>The anchor moves: its placement is the viewing camera's world matrix after the anchor-to-camera matrix.</summary>
    public static Matrix4x4 AnchorPlacement(Matrix4x4 anchorInCamera, Matrix4x4 cameraLocalToWorld) => anchorInCamera * cameraLocalToWorld;

    /// <summary>The camera moves around a fixed anchor: the inverse of the anchor-to-camera matrix, then the anchor's world matrix.</summary>
    public static Matrix4x4 CameraPlacement(Matrix4x4 anchorInCamera, Matrix4x4 anchorLocalToWorld) =>
        (Matrix4x4.Invert(anchorInCamera, out var inverse) ? inverse : Matrix4x4.Identity) * anchorLocalToWorld;

    /// <summary>
    /// A placement matrix as an object's local placement: position = its translation; rotation = the look
    /// rotation along its z axis with its y axis up; scale = its axes' lengths, x negated when the axes are mirrored.
    /// </summary>
    public static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Decompose(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        float sx = x.Length();
        var handed = Vector3.Normalize(Vector3.Cross(x, y));
        if (Vector3.DistanceSquared(handed, Vector3.Normalize(z)) > 1e-6f) sx = -sx;
        return (m.Translation, LookRotation(z, y), new Vector3(sx, y.Length(), z.Length()));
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
