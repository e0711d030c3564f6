using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>A push button: raises <see cref="Clicked"/> on each click while interactable.</summary>
public sealed class UiButton : Component, IUiClickHandler
{
    public bool Interactable { get; set; } = true;

    public event Action? Clicked;

    public void Click(UiPointer pointer)
    {
        if (Interactable) Clicked?.Invoke();
    }
}
