using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using BenchmarkDotNet.Attributes;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>
/// The avatar pipeline with its defaults (frame skipping 2, down-scale 2, Haar on the copy, the 17-point mobile
/// model, the pose) on a 640x480 frame holding the fixture face at a webcam's size (a face box of about a third of the width).
/// <see cref="OfferedFrame"/> is two engine frames: the one the optimiser skips and the one it offers; the
/// others are one stage's pass on an offered frame. Pinned to one core, OpenCV single-threaded.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class PipelineBenchmarks
{
    private string dir = "";
    private Mat frame = null!;
    private HeadlessHost host = null!;
    private AvatarPipeline pipeline = null!;
    private WebCamTextureMatSourceGetter source = null!;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        dir = Directory.CreateTempSubdirectory("arstudio-avatar-bench-").FullName;
        var engine = BenchEngine.Create(dir);
        host = new HeadlessHost(engine);

        frame = BenchFrame.WithFixtureFace();

        var sourceObject = new SceneObject(engine, "Source");
        sourceObject.AddComponent(new StillCamera(frame));
        source = new WebCamTextureMatSourceGetter();
        pipeline = AvatarPipeline.Build(engine, sourceObject, source);
        for (int i = 0; i < 10 && pipeline.HeadPose.GetHeadPosition() == System.Numerics.Vector3.Zero; i++)
            host.Step();
        if (pipeline.HeadPose.GetHeadPosition() == System.Numerics.Vector3.Zero)
            throw new InvalidOperationException($"the pipeline found no head pose on the bench frame (face {pipeline.FaceRect.GetFaceRect()}, " +
                $"{pipeline.Landmarks.GetFaceLanmarkPoints()?.Count ?? 0} landmarks, driver enabled {pipeline.Driver.IsEnabled})");
        pipeline.Driver.MeasureStages = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        frame.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true)]
    public void OfferedFrame()
    {
        host.Step();
        host.Step();
    }

    // One stage at a time on the frame the source offered last (its flag stays set until its next pass).
    [Benchmark]
    public void FaceRectStage() => pipeline.FaceRect.UpdateValue();

    [Benchmark]
    public void LandmarkStage() => pipeline.Landmarks.UpdateValue();

    [Benchmark]
    public void HeadPoseStage() => pipeline.HeadPose.UpdateValue();

    /// <summary>The source's two passes per offered frame: the skipped image and the offered one with its copy.</summary>
    [Benchmark]
    public void SourceStage()
    {
        source.UpdateValue();
        source.UpdateValue();
    }
}
