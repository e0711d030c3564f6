using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>
/// Holds small pose changes: a new position closer than the position threshold to the old one, or a
/// new rotation turned by less than the rotation threshold from the old one, is replaced by the old.
/// </summary>
public static class PoseLowPass
{
    /// <summary>
    /// Float quaternions carry a turn to about 1e-4 degrees; a turn that close to the threshold counts as
    /// reaching it, so a turn of exactly the threshold is applied as intended.
    /// </summary>
    private const double AngleSlack = 1e-4;

    public static PoseRecord Apply(PoseRecord next, PoseRecord old, float positionLowPass, float rotationLowPass, HeadPoseSettings settings)
    {
        var position = Vector3.DistanceSquared(next.Position, old.Position) < positionLowPass * positionLowPass ? old.Position : next.Position;
        var rotation = AngleDegrees(next.Rotation, old.Rotation, settings) < rotationLowPass - AngleSlack ? old.Rotation : next.Rotation;
        return new PoseRecord(position, rotation);
    }

    /// <summary>The angle between two rotations in degrees: 0 when their dot product exceeds the settings' same-rotation dot, else 2·acos(min(|dot|, 1)).</summary>
    public static double AngleDegrees(Quaternion a, Quaternion b, HeadPoseSettings settings)
    {
        double dot = (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W;
        if (dot > settings.SameRotationDot) return 0;
        return 2.0 * Math.Acos(Math.Min(Math.Abs(dot), 1.0)) * 180.0 / Math.PI;
    }
}
