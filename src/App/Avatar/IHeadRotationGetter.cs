using System.Numerics;

namespace Kaomi;

/// <summary>The head rotation of this pass in scene coordinates: the identity, and Euler angles (0, 0, 0), when none.</summary>
public interface IHeadRotationGetter
{
    Quaternion GetHeadRotation();

    /// <summary>Degrees, about z, then x, then y (fixed axes), each near [0, 360).</summary>
    Vector3 GetHeadEulerAngles();
}
