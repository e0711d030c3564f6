using System.Numerics;

namespace ArStudio.Platform.Engine;

/// <summary>
/// The engine's rules for comparing and normalising vectors: two vectors are equal when the squared
/// length of their difference is below 1e-10, and a vector not longer than 1e-5 normalises to zero.
/// </summary>
public static class VectorTolerance
{
    public const float EqualSquared = 1e-10f;
    public const float NormalisableLength = 1e-5f;

    public static bool AreEqual(Vector3 a, Vector3 b) => (a - b).LengthSquared() < EqualSquared;

    public static bool IsZero(Vector3 v) => v.LengthSquared() < EqualSquared;

    public static bool IsZero(Vector2 v) => v.LengthSquared() < EqualSquared;

    /// <summary>The unit vector along <paramref name="v"/>, or zero when it is too short to have a direction.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length > NormalisableLength ? v / length : Vector3.Zero;
    }

    /// <summary>The part of <paramref name="v"/> along <paramref name="onto"/> (zero when <paramref name="onto"/> is).</summary>
    public static Vector3 Project(Vector3 v, Vector3 onto)
    {
        float sq = onto.LengthSquared();
        return sq < float.Epsilon ? Vector3.Zero : onto * (Vector3.Dot(v, onto) / sq);
    }

    /// <summary><paramref name="v"/> less its part along the plane's <paramref name="normal"/>.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal) => v - Project(v, normal);
}
