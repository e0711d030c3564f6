using System.Numerics;
using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// The head-following step both head stages share: the user's head angles with an offset, axis inversion and a
/// 90° axis remapping become goal angles, optionally approached along the shorter arc, and are written as a
/// node's local Euler angles. A frame without a pose, (0, 0, 0), keeps the last goal.
/// </summary>
public abstract class HeadAngleController : KaomiProcess
{
    [InterfaceRestriction(typeof(IHeadRotationGetter))]
    public KaomiProcess? headRotationGetter;
    protected IHeadRotationGetter? _headRotationGetterInterface;

    /// <summary>Added to the user's angles (degrees) before the inversion.</summary>
    public Vector3 offsetAngle;

    public bool invertXAxis;
    public bool invertYAxis;
    public bool invertZAxis;

    /// <summary>Each adds a 90° turn about its axis to the remapping rotation.</summary>
    public bool rotateXAxis;
    public bool rotateYAxis;
    public bool rotateZAxis;

    /// <summary>Smooth the written angles over frames by <see cref="leapT"/> (clamped to [0, 1]).</summary>
    public bool leapAngle;
    public float leapT = 0.6f;

    /// <summary>The last goal angles.</summary>
    public Vector3 headEulerAngles;

    /// <summary>The node's local angles as read back after the last write; the next smoothing starts there.</summary>
    public Vector3 oldHeadEulerAngle;

    protected IHeadRotationGetter? headRotationGetterInterface => LookUp(headRotationGetter, ref _headRotationGetterInterface);

    /// <summary>One frame of following onto <paramref name="node"/>; nothing without an input or a node (a released avatar's bone included).</summary>
    protected void Follow(Transform? node)
    {
        if (headRotationGetterInterface is not { } getter || node == null || node.Owner.IsDestroyed) return;
        Vector3 angles = getter.GetHeadEulerAngles();
        if (angles.LengthSquared() >= 1e-10f)
            headEulerAngles = Goal(angles, offsetAngle, (invertXAxis, invertYAxis, invertZAxis), (rotateXAxis, rotateYAxis, rotateZAxis));
        node.LocalEulerAngles = leapAngle ? ShorterArc(oldHeadEulerAngle, headEulerAngles, leapT) : headEulerAngles;
        oldHeadEulerAngle = node.LocalEulerAngles;
    }

    /// <summary>The goal angles: offset added, then the chosen components negated, then the remapping rotation applied.</summary>
    public static Vector3 Goal(Vector3 angles, Vector3 offset, (bool X, bool Y, bool Z) invert, (bool X, bool Y, bool Z) rotate)
    {
        Vector3 e = angles + offset;
        if (invert.X) e.X = -e.X;
        if (invert.Y) e.Y = -e.Y;
        if (invert.Z) e.Z = -e.Z;
        if (rotate.X || rotate.Y || rotate.Z)
            e = Vector3.Transform(e, EulerAngles.ToQuaternion(new Vector3(rotate.X ? 90 : 0, rotate.Y ? 90 : 0, rotate.Z ? 90 : 0)));
        return e;
    }

    /// <summary>Each component moved from <paramref name="from"/> towards <paramref name="to"/> by a share t of the shorter arc.</summary>
    public static Vector3 ShorterArc(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Vector3(Step(from.X, to.X), Step(from.Y, to.Y), Step(from.Z, to.Z));

        float Step(float a, float b)
        {
            float d = EulerAngles.Wrap(b - a);
            if (d > 180f) d -= 360f;
            return a + d * t;
        }
    }
}
