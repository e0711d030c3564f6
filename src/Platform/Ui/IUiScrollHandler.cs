namespace ArStudio.Platform.Ui;

/// <summary>A control that reacts to the mouse wheel while the pointer is over it.</summary>
public interface IUiScrollHandler
{
    /// <summary>Notches this frame; positive is away from the user.</summary>
    void Scroll(float notches);
}
