using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace Kaomi;

/// <summary>
/// On the avatar: in every IK pass of the animator on its object, sets the look-at weights and points the look
/// at the world position of <see cref="looktAtTarget"/>; nothing while either is missing.
/// </summary>
public class AnimatorLookAtIKController : Behaviour
{
    public Animator? animator;
    public Transform? looktAtTarget;
    public float weight = 1.0f;
    public float bodyWeight = 0.5f;
    public float headWeight = 0.0f;
    public float eyesWeightt = 0.5f;

    /// <summary>0: no limit on the turn; 1: no turn; in between, that share of the range is cut off.</summary>
    public float clampWeight = 0.0f;

    protected override void Start()
    {
        animator = Owner.GetComponent<Animator>();
        if (animator != null) animator.IkPass += OnAnimatorIK;
    }

    protected override void Destroyed()
    {
        if (animator != null) animator.IkPass -= OnAnimatorIK;
    }

    private void OnAnimatorIK(Animator pass)
    {
        if (!IsActiveAndEnabled || animator == null || looktAtTarget == null || looktAtTarget.Owner.IsDestroyed) return;
        pass.SetLookAtWeight(weight, bodyWeight, headWeight, eyesWeightt, clampWeight);
        pass.SetLookAtPosition(looktAtTarget.Position);
    }
}
