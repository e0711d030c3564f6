/*
 * Builds the people scene on a test engine and steps that engine until a set number of searches
 * has finished, then checks who was found and that nothing was logged as an error.
 */
using ArStudio.App.Body;
using ArStudio.App.Scenes;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Body;

/// <summary>The people scene headless: searches run off the frame loop and their boxes reach the scene.</summary>
public sealed class PeopleTrackingTests
{
    [Fact]
    public void Finds_people_in_the_walking_clip_within_a_few_frames()
    {
        using var test = new TestEngine();
        var clip = new CameraSelection { Kind = CameraSelection.Mode.File, FilePath = Path.Combine(TestData.Packaged, "vtest.avi") };
        var tracking = BodyTrackingScene.Build(test.Engine, new CameraFrameProvider { Selection = clip, Pacing = VideoPacing.PerEngineFrame });
        // The count is polled while the engine steps, so 30 seconds is a limit for slow machines
        // and not a fixed wait.
        Assert.True(test.StepUntil(() => tracking.Searches >= 3, seconds: 30), "three searches did not finish");
        Assert.NotEmpty(tracking.People);
        Assert.DoesNotContain(test.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_picture_without_people_finds_nobody_and_keeps_searching()
    {
        using var test = new TestEngine();
        var camera = new FakeCameraProvider();
        var tracking = BodyTrackingScene.Build(test.Engine, camera);
        Assert.True(test.StepUntil(() => tracking.Searches >= 2, seconds: 30), "two searches did not finish");
        // An empty list proves something here because two searches have already finished by now.
        Assert.Empty(tracking.People);
        // Two searches share one initialization, so the camera is not started again for the
        // second.
        Assert.Equal(1, camera.Initializations);
        Assert.DoesNotContain(test.Lines, l => l.Level == LogLevel.Error);
    }
}
