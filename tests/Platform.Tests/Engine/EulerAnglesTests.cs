/*
 * Checks the conversion from quaternions to Euler angles in degrees, in three forms: signed,
 * wrapped to 0 to 360, and wrapped except close to zero. Quaternions are built from known angles
 * and converted back, compared to two decimals.
 */
using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 100, -170)]
    [InlineData(80, -30, 5)]
    public void Euler_angles_are_z_then_x_then_y(float x, float y, float z)
    {
        static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180);
        // Applied first z, then x, then y about the fixed axes.
        Quaternion q = About(Vector3.UnitY, y) * About(Vector3.UnitX, x) * About(Vector3.UnitZ, z);
        Vector3 signed = EulerAngles.Signed(q);
        Assert.Equal(x, signed.X, 2);
        Assert.Equal(y, signed.Y, 2);
        Assert.Equal(z, signed.Z, 2);
        Vector3 wrapped = EulerAngles.FromQuaternion(q);
        // Turns the signed input into its wrapped form: -170 becomes 190, while 30 stays 30.
        Assert.Equal((z + 360) % 360, wrapped.Z, 2);
    }

    [Theory]
    // A hair below zero (within 0.0001 rad) stays near 0 instead of reading 360; further below wraps up.
    [InlineData(-0.003f, -0.003f)]
    [InlineData(-0.01f, 359.99f)]
    [InlineData(359.996f, -0.004f)]
    [InlineData(359.99f, 359.99f)]
    [InlineData(30f, 30f)]
    [InlineData(-90.5f, 269.5f)]
    public void Near_zero_wrapping_keeps_tiny_negative_turns_about_zero(float degrees, float expected)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        // The limit of 0.0001 rad is about 0.0057 degrees: -0.003 lies within it and stays, -0.01
        // lies beyond it and becomes 359.99. An input of 359.996 is the same turn as -0.004, so it
        // reads as that.
        Assert.Equal(expected, EulerAngles.NearZeroWrapped(q).Z, 2);
        Assert.Equal(0f, EulerAngles.NearZeroWrapped(q).X, 2);
    }
}
