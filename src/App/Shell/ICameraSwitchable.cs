namespace ArStudio.App.Shell;

/// <summary>An experience scene's controller that can switch between the front and the back camera.</summary>
public interface ICameraSwitchable
{
    void OnChangeCameraButtonClick();
}
