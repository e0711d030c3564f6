using ArStudio.App.ArHead;
using ArStudio.App.Shell;

namespace ArStudio.App.Tests.Launch;

/// <summary>A headless run lets the scene's loads arrive between frames, so frame N shows the same thing every run.</summary>
[Collection("session state")]
public class HeadlessRunTests
{
    /// <summary>Runs the selfie scene with an item for some frames; says on which frame the item was worn and the camera gave its first frame.</summary>
    private static (long ItemWornOnFrame, long CameraOnFrame) RunSelfie()
    {
        using var app = AppHarness.InScene(SceneNames.Selfie);
        StaticClassVariable.NewSceneObjType = "Faces/0";
        var controller = app.Engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>()!;
        long worn = -1, camera = -1;
        for (int i = 0; i < 8; i++)
        {
            app.Host.Step();
            long frame = app.Engine.Time.FrameCount;
            if (worn < 0 && controller.currentGO is not null) worn = frame;
            if (camera < 0 && controller.Provider is { IsInitialized: true }) camera = frame;
        }
        return (worn, camera);
    }

    [Fact]
    public void The_selfie_wears_its_item_and_shows_the_camera_on_the_same_early_frames_every_run()
    {
        var first = RunSelfie();
        var second = RunSelfie();
        // Frame 1 switches to the scene, frame 2 starts it and asks for the item, which is worn on frame 3;
        // the camera opened then delivers on frame 4.
        Assert.Equal((3L, 4L), first);
        Assert.Equal(first, second);
    }
}
