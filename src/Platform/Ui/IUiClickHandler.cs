namespace ArStudio.Platform.Ui;

/// <summary>A control that reacts to a click: press and release on the same element without dragging.</summary>
public interface IUiClickHandler
{
    void Click(UiPointer pointer);
}
