/*
 * Runs the whole chain of source, face rectangle, landmarks and head pose with one packaged file
 * missing, and checks that this is logged without stopping the driver. The stages are real apart
 * from the source, which offers a fixed face image, and a recording stage at the end counts the
 * completed walks. Downstream, the loss shows only as null landmarks and a zero head position.
 */
using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.App.Tests.Avatar;

public sealed class PipelineFailureTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose()
    {
        t.DestroyAll();
        t.Dispose();
    }

    /// <summary>
    /// Both "model" rows build the same scene; each looks for a different one of the error lines it
    /// logs.
    /// </summary>
    [Theory]
    [InlineData("cascade", "cascade file is not loaded. Please copy from ")]
    [InlineData("model", DlibFaceLandmarkGetter.ModelMissingPrefix)]
    [InlineData("model", "Failed to load ")]
    public void A_missing_packaged_file_gives_its_error_line_and_the_pipeline_keeps_running(string missing, string errorLine)
    {
        var source = new SceneObject(t.Engine, "Source").AddComponent<FakeMatSource>();
        // The using disposes the loaded image at once, so the source needs a clone that outlives
        // it.
        using (var face = TestData.FaceRgba()) source.Image = face.Clone();
        var rects = new SceneObject(t.Engine, "Rects").AddComponent(new OpenCVFaceRectGetter
        {
            matSourceGetter = source,
            openCVCascadeFileName = missing == "cascade" ? "no_such_cascade.xml" : "",
        });
        var points = new SceneObject(t.Engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter
        {
            matSourceGetter = source,
            faceRectGetter = rects,
            dlibShapePredictorMobileFileName = missing == "model" ? "no_such_model.dat" : "sp_human_face_17.dat",
        });
        var pose = new SceneObject(t.Engine, "Pose").AddComponent(new FaceLandmarkHeadPositionAndRotationGetter { matSourceGetter = source, faceLandmarkGetter = points });
        // An exception in an earlier stage would end the walk before this one, so its update count
        // reveals any frame that was cut short.
        var last = new SceneObject(t.Engine, "Last").AddComponent(new RecordingStage { Label = "Last" });
        var driver = KaomiControllManager.AddTo(new SceneObject(t.Engine, "Driver"), [source, rects, points, pose, last]);
        t.Frames(8);

        Assert.True(t.Logged(LogLevel.Error, errorLine), $"no error line \"{errorLine}\"");
        Assert.True(t.Logged(LogLevel.Warning, "Status code"), "the file resolution's warning lines");
        Assert.True(driver.IsEnabled);
        Assert.Equal(6, last.Count("UpdateValue")); // frames 3 to 8, after the set-up in frame 2
        Assert.Null(points.GetFaceLanmarkPoints());
        Assert.Equal(System.Numerics.Vector3.Zero, pose.GetHeadPosition());
        Assert.DoesNotContain(t.Lines, l => l.Line.Contains("failed"));
    }
}
