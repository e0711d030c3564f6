using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>
/// Conversions between quaternions and Euler angles in degrees: (x, y, z) such that the rotation is a
/// turn by z about the Z axis, then by x about X, then by y about Y (all about the fixed axes).
/// </summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>Angles each in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        Vector3 signed = Signed(q);
        return new Vector3(Wrap(signed.X), Wrap(signed.Y), Wrap(signed.Z));
    }

    /// <summary>
    /// Angles as the head-pose stage reports them: wrapped into about [−0.0057, 359.9943], so that a turn a
    /// hair below zero (−0.0001 rad) reads as about 0 and not as 360.
    /// </summary>
    public static Vector3 NearZeroWrapped(Quaternion q)
    {
        Vector3 signed = Signed(q);
        return new Vector3(WrapNearZero(signed.X), WrapNearZero(signed.Y), WrapNearZero(signed.Z));

        static float WrapNearZero(float degrees)
        {
            const float below = -0.0057295780f, above = 359.99426f;
            if (degrees < below) degrees += 360f;
            if (degrees > above) degrees -= 360f;
            return degrees;
        }
    }

    /// <summary>Angles in (−180, 180], x in [−90, 90].</summary>
    public static Vector3 Signed(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of q (row-vector convention), read back for the order y·x·z.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Looking straight up or down: only y ± z is defined; put it all in y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(x * Deg, y * Deg, z * Deg);
    }

    /// <summary>An angle in degrees wrapped into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }
}
