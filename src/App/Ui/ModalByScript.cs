using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Shows the UI kit's modal dialog with a fixed title and message and its confirm button.</summary>
public sealed class ModalByScript : Behaviour
{
    public UiModalWindow? myModalWindow;

    public const string Title = "A dialog";
    public const string Message = "Dialogs like this one ask before something happens. OK closes it.";

    public void DisplayModal()
    {
        if (myModalWindow is null) return;
        myModalWindow.TitleText = Title;
        myModalWindow.DescriptionText = Message;
        myModalWindow.ShowCancelButton = false;
        myModalWindow.Open();
    }
}
