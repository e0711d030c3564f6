using ArStudio.App.Launch;
using ArStudio.App.Scenes;
using ArStudio.Platform.Hosting;
using BenchmarkDotNet.Attributes;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>
/// The whole avatar scene ("WebCamTextureKaomiExample" with the packaged "vtuber/0") headless on a 640x480 camera
/// image with the fixture face: face stages, animation stages, the animator and the skinned avatar, the UI. One
/// operation is two engine frames, the one the optimiser skips and the one it tracks. One core, OpenCV single-threaded.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OneCoreConfig))]
public class AvatarSceneBenchmarks
{
    private string dir = "";
    private Mat frame = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Cv2.SetNumThreads(1);
        dir = Directory.CreateTempSubdirectory("arstudio-avatar-scene-bench-").FullName;
        var engine = AppRunner.CreateEngine(new AppOptions { Headless = true, DataDir = dir, LogLevel = ArStudio.Platform.Engine.LogLevel.Warning }, TextWriter.Null);
        host = new HeadlessHost(engine);
        frame = BenchFrame.WithFixtureFace();
        var controller = AvatarScene.Build(engine, new StillCamera(frame), "vtuber/0");
        var stages = controller.animationStages!;
        for (int i = 0; i < 100 && (controller.CurrentAvatar is null || stages.HeadRotation.target is null || !stages.HeadRotation.IsEnabled); i++)
            host.Step();
        host.Run(20);
        if (controller.CurrentAvatar is null || FindPose(controller) == System.Numerics.Vector3.Zero)
            throw new InvalidOperationException("the avatar scene shows no avatar or tracks no head on the bench frame");
    }

    private static System.Numerics.Vector3 FindPose(AvatarSceneController controller) =>
        controller.Engine.Scenes.FindObjectOfType<FaceLandmarkHeadPositionAndRotationGetter>()?.GetHeadPosition() ?? default;

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        frame.Dispose();
        Directory.Delete(dir, true);
    }

    [Benchmark]
    public void TrackedFrame()
    {
        host.Step();
        host.Step();
    }
}
