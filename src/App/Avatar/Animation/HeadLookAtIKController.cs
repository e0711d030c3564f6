using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace Kaomi;

/// <summary>
/// Turns <see cref="lookAtRoot"/> with the user's head in the regular pass and makes the avatar's animator look at
/// <see cref="lookAtTarget"/> (which should move with the root, for instance as a child in front of the avatar)
/// through an <see cref="AnimatorLookAtIKController"/> on the animator's object.
/// </summary>
public class HeadLookAtIKController : HeadAngleController
{
    /// <summary>The avatar's animator; the look-at behaviour goes onto its object.</summary>
    public Animator? target;

    /// <summary>The node whose local rotation follows the head.</summary>
    public Transform? lookAtRoot;

    /// <summary>The point the avatar looks at.</summary>
    public Transform? lookAtTarget;

    public override void Setup()
    {
        NullCheck(headRotationGetterInterface, "headRotationGetter");
        if (target != null) Attach(target);
        else
        {
            NullWarning("target");
            IsEnabled = false;
        }
        if (lookAtRoot == null)
        {
            NullWarning("lookAtRoot");
            return;
        }
        oldHeadEulerAngle = lookAtRoot.LocalEulerAngles;
    }

    /// <summary>
    /// An avatar has arrived (also one swapped in after setup): it becomes the target, gets the look-at behaviour,
    /// and the stage runs. Without an animator the stage stops until one arrives.
    /// </summary>
    public void OnAvatarLoaded(Animator? animator)
    {
        target = animator;
        if (animator == null)
        {
            IsEnabled = false;
            return;
        }
        Attach(animator);
        IsEnabled = true;
    }

    public override void UpdateValue() => Follow(lookAtRoot);

    public override string GetDescription() => "Update head LookAt IK using HeadRotationGetter.";

    private void Attach(Animator animator)
    {
        var lookAt = animator.Owner.GetComponent<AnimatorLookAtIKController>() ?? animator.Owner.AddComponent<AnimatorLookAtIKController>();
        if (lookAtTarget != null) lookAt.looktAtTarget = lookAtTarget;
        else NullWarning("lookAtTarget");
    }
}
