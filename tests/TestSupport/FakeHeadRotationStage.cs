using System.Numerics;
using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.TestSupport;

/// <summary>A head pose stage offering set Euler angles (degrees; (0, 0, 0) is no pose) in every pass.</summary>
public sealed class FakeHeadRotationStage : KaomiProcess, IHeadRotationGetter
{
    public Vector3 Angles { get; set; }
    public Quaternion GetHeadRotation() => EulerAngles.ToQuaternion(Angles);
    public Vector3 GetHeadEulerAngles() => Angles;
}
