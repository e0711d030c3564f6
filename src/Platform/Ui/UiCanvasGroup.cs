using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>Fades a UI subtree (alpha multiplies down) and decides whether it takes pointer input.</summary>
public sealed class UiCanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False: the pointer goes through the subtree to whatever lies below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>False: the subtree's controls ignore clicks (they still block the pointer).</summary>
    public bool Interactable { get; set; } = true;
}
