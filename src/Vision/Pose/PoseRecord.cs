using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>A pose: position and rotation (quaternion x, y, z, w).</summary>
public readonly record struct PoseRecord(Vector3 Position, Quaternion Rotation)
{
    /// <summary>The all-zero record pose filters start from (its rotation is 180° from every rotation).</summary>
    public static PoseRecord Zero => new(Vector3.Zero, new Quaternion(0, 0, 0, 0));
}
