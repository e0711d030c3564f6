using System.Diagnostics;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Hosting;
using Kaomi;

namespace ArStudio.Avatar.Bench;

/// <summary>
/// The frame rate the avatar scene sustains in a 1280x720 window, on the packaged sample video as the camera, one
/// video frame per engine frame (so every frame brings a new image and the optimiser's every other one is tracked),
/// uncapped. Run under a display.
/// </summary>
public static class WindowFrameRate
{
    public static int Run(int frames)
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-avatar-window-bench-").FullName;
        string video = Path.Combine(AppContext.BaseDirectory, "assets", "packaged", AppServices.SampleVideoName);
        var options = new AppOptions
        {
            Frames = 1, DataDir = dir, LogLevel = ArStudio.Platform.Engine.LogLevel.Warning,
            Camera = new CameraSelection { Kind = CameraSelection.Mode.File, FilePath = video },
        };
        var engine = AppRunner.CreateEngine(options, TextWriter.Null);
        engine.Time.TargetFrameRate = 0;
        var times = new List<double>();
        int tracked = 0;
        using (var host = AppRunner.OpenWindow(engine, 1280, 720))
        {
            engine.Scenes.LoadNow(SceneNames.Avatar);
            var controller = engine.Scenes.FindObjectOfType<WebCamTextureKaomiExample>()!;
            var landmarks = controller.dlibFaceLandmarkGetter!;
            var until = DateTime.UtcNow.AddMinutes(2);
            while ((controller.CurrentAvatar is null || !controller.animationStages!.HeadRotation.IsActiveAndEnabled) && DateTime.UtcNow < until)
                host.Run(1);
            host.Run(30);
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                clock.Restart();
                host.Run(1);
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (landmarks.GetFaceLanmarkPoints() != null) tracked++;
            }
        }
        engine.Shutdown();
        engine.Log.Dispose();
        Directory.Delete(dir, recursive: true);
        times.Sort();
        double mean = times.Average();
        Console.WriteLine($"Avatar scene in a 1280x720 window, sample video one frame per engine frame, uncapped: {1000.0 / mean:0.0} fps " +
            $"(mean frame {mean:0.00} ms, median {times[times.Count / 2]:0.00} ms, p95 {times[(int)(times.Count * 0.95)]:0.00} ms; " +
            $"{frames} frames, landmarks fitted in {tracked})");
        return 0;
    }
}
