using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>
/// Euler angles of a scene rotation in degrees: (x, y, z) such that the rotation is a turn
/// by z about the Z axis, then by x about X, then by y about Y (all about the fixed axes).
/// </summary>
public static class EulerAngles
{
    private const float WrapLow = -0.0057295780f;
    private const float WrapHigh = 359.99426f;

    /// <summary>The angles wrapped into about [−0.0057, 359.9943] degrees.</summary>
    public static Vector3 FromRotation(Quaternion rotation)
    {
        Vector3 signed = Signed(rotation);
        return new Vector3(Wrap(signed.X), Wrap(signed.Y), Wrap(signed.Z));
    }

    /// <summary>The angles in (−180, 180] degrees (x in [−90, 90]).</summary>
    public static Vector3 Signed(Quaternion rotation)
    {
        Quaternion q = Quaternion.Normalize(rotation);
        // Column-vector rotation matrix entries used by R = Ry · Rx · Rz.
        float r02 = 2 * (q.X * q.Z + q.Y * q.W);
        float r10 = 2 * (q.X * q.Y + q.Z * q.W);
        float r11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        float r12 = 2 * (q.Y * q.Z - q.X * q.W);
        float r22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        float x = MathF.Asin(Math.Clamp(-r12, -1f, 1f));
        float y, z;
        if (MathF.Abs(r12) < 0.99999f)
        {
            y = MathF.Atan2(r02, r22);
            z = MathF.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: only y ± z is defined; put it all in y.
            float r00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            float r20 = 2 * (q.X * q.Z - q.Y * q.W);
            y = MathF.Atan2(-r20, r00);
            z = 0;
        }
        return new Vector3(Degrees(x), Degrees(y), Degrees(z));
    }

    private static float Degrees(float radians) => radians * (180f / MathF.PI);

    private static float Wrap(float degrees) => degrees < WrapLow ? degrees + 360f : degrees > WrapHigh ? degrees - 360f : degrees;
}
