using ArStudio.App.Shell;

namespace Kaomi;

/// <summary>
/// The avatar scene's controller: shows the avatar chosen in the catalog (or the scene's own character), driven by
/// the face the camera sees; the router swaps the avatar in place, and the app-wide camera button switches the camera.
/// </summary>
public sealed class WebCamTextureKaomiExample : AvatarSceneController, ICameraSwitchable
{
    /// <summary>The avatar shown when the catalog has not chosen one.</summary>
    public const string DefaultAvatar = "vtuber/0";

    /// <summary>The camera frame source stage, set in the scene.</summary>
    public WebCamTextureMatSourceGetter? webCamTextureMatSourceGetter;

    /// <summary>The scene's own character; null shows the catalog's choice.</summary>
    public string? character;

    protected override string? StartKey => character ?? StaticClassVariable.NewSceneObjType ?? DefaultAvatar;

    public void OnChangeCameraButtonClick() => webCamTextureMatSourceGetter?.ChangeCamera();
}
