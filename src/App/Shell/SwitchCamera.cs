using ArStudio.Platform.Engine;

namespace ArStudio.App.Shell;

/// <summary>The app-wide camera button: forwards a camera switch to the controller of the experience scene on show.</summary>
public sealed class SwitchCamera : Behaviour
{
    /// <summary>The surface scene's AR session, found at the last switch there.</summary>
    public ICameraSwitchable? ars;

    /// <summary>The avatar scene's controller, found at the last switch there.</summary>
    public ICameraSwitchable? wtc;

    /// <summary>The selfie scene's controller, found at the last switch there.</summary>
    public ICameraSwitchable? arh;

    public void switchCamera()
    {
        switch (Engine.Scenes.ActiveSceneName)
        {
            case SceneNames.Surface:
                ars = Engine.Scenes.FindObjectOfType<ICameraSwitchable>();
                ars?.OnChangeCameraButtonClick();
                break;
            case SceneNames.Avatar:
                wtc = Engine.Scenes.FindObjectOfType<ICameraSwitchable>();
                wtc?.OnChangeCameraButtonClick();
                break;
            case SceneNames.Selfie:
                arh = Engine.Scenes.FindObjectOfType<ICameraSwitchable>();
                arh?.OnChangeCameraButtonClick();
                break;
        }
    }
}
