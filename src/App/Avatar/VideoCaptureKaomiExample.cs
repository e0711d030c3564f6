namespace Kaomi;

/// <summary>The avatar driven by the face in a video file, with play and stop.</summary>
public sealed class VideoCaptureKaomiExample : AvatarSceneController
{
    /// <summary>The video frame source stage, set in the scene.</summary>
    public VideoCaptureMatSourceGetter? videoCaptureMatSourceGetter;

    /// <summary>The avatar placed in the scene.</summary>
    public string character = WebCamTextureKaomiExample.DefaultAvatar;

    protected override string? StartKey => character;

    public void OnPlayButtonClick() => videoCaptureMatSourceGetter?.Play();

    public void OnStopButtonClick() => videoCaptureMatSourceGetter?.Stop();
}
