namespace ArStudio.App.Shell;

/// <summary>A scene controller with a back button of its own: the back key takes the same way back.</summary>
public interface IBackButton
{
    void OnBackButtonClick();
}
