using ArStudio.App.ArHead;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Scenes;

/// <summary>"ARHeadVideoCaptureExample": the selfie's stage and head pose pipeline on the packaged video.</summary>
public static class VideoHeadScene
{
    public static void Build(AppEngine engine) => Create(engine);

    /// <summary>Builds the scene and returns its controller, which starts on the next frame (tests swap its reader and detector first).</summary>
    public static ARHeadVideoCaptureExample Create(AppEngine engine) =>
        SelfieScene.BuildStage(engine, new ARHeadVideoCaptureExample
        {
            displayFacePoints = true,
            displayAxes = true,
            displayHead = true,
            displayEffects = true,
            enableLowPassFilter = true,
            shouldMoveARCamera = false,
        });
}
