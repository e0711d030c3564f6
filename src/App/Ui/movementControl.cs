using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Ui;

/// <summary>Keeps setting the trigger "movements" on its animator, once per GUI pass.</summary>
public sealed class movementControl : Behaviour
{
    public const string Trigger = "movements";

    public Animator? animator;

    protected override void Gui(IOverlay overlay) => animator?.SetTrigger(Trigger);
}
