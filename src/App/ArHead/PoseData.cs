using System.Numerics;

namespace ArStudio.App.ArHead;

/// <summary>A head pose: position and rotation, in the solver's camera space (model units).</summary>
public readonly record struct PoseData(Vector3 Position, Quaternion Rotation)
{
    /// <summary>All seven numbers zero: the state before the first pose.</summary>
    public static PoseData Zero => new(Vector3.Zero, new Quaternion(0, 0, 0, 0));

    /// <summary>
    /// The pose of a solvePnP result: position = tvec; rotation = a turn of |rvec| radians about
    /// rvec / |rvec| (no turn when |rvec| ≤ 0.00001).
    /// </summary>
    public static PoseData FromSolve(Vector3 rvec, Vector3 tvec)
    {
        float angle = rvec.Length();
        var rotation = angle <= 0.00001f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(rvec / angle, angle);
        return new PoseData(tvec, rotation);
    }

    /// <summary>The rigid transform translation(position) × rotation with unit scale, in System.Numerics form.</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
}
