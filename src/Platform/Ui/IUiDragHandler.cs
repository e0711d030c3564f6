namespace ArStudio.Platform.Ui;

/// <summary>
/// A control that follows the pointer while it is held: from the press when the press lands on
/// the control itself, or once the pointer has moved a few pixels when it lands on a child.
/// </summary>
public interface IUiDragHandler
{
    void Drag(UiPointer pointer);
    void EndDrag(UiPointer pointer);
}
