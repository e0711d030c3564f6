using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>Shows the UI kit's modal dialog with a fixed title and message and its confirm button.</summary>
public sealed class ModalByScript : Behaviour
{
    public UiModalWindow? myModalWindow;

    public void DisplayModal()
    {
        if (myModalWindow is null) return;
        myModalWindow.TitleText = Engine.Say(Texts.DialogTitle);
        myModalWindow.DescriptionText = Engine.Say(Texts.DialogMessage);
        myModalWindow.ShowCancelButton = false;
        myModalWindow.Open();
    }
}
