using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// Writes the user's head angles into the avatar's head bone in the late pass, after the animator has posed
/// the avatar for the frame, so the written rotation overrides the animated one. The scene sets
/// <see cref="target"/> when the avatar has loaded; it takes effect on the next late pass.
/// </summary>
public class HeadRotationController : HeadAngleController
{
    /// <summary>The node whose local rotation is written: the avatar's head bone.</summary>
    public Transform? target;

    public override void Setup()
    {
        NullCheck(headRotationGetterInterface, "headRotationGetter");
        if (target == null)
        {
            NullWarning("target");
            return;
        }
        oldHeadEulerAngle = target.LocalEulerAngles;
    }

    public override void LateUpdateValue() => Follow(target);

    public override string GetDescription() => "Update head rotation of target transform using HeadRotationGetter.";
}
