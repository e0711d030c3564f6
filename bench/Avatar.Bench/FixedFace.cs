using System.Numerics;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>A stage offering the same head angles and landmark list in every pass, so the animation stages always have work.</summary>
public sealed class FixedFace(Vector3 angles, List<Point2f> points) : KaomiProcess, IHeadRotationGetter, IFaceLandmarkGetter
{
    public Quaternion GetHeadRotation() => ArStudio.Platform.Engine.EulerAngles.ToQuaternion(angles);
    public Vector3 GetHeadEulerAngles() => angles;
    public List<Point2f>? GetFaceLanmarkPoints() => points;
}
