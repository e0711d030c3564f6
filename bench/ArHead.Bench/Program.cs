/*
 * Times the selfie scene at three depths: single vision steps on decoded frames, whole scene
 * frames, and the drawing alone. The top-level code picks the mode from the arguments and calls
 * the local functions one after another, because those that draw open a window of their own. Each
 * scene function builds a fresh engine over a temporary data folder, sets the static item choice,
 * loads the scene, warms up, measures, and prints once the host is disposed and the folder
 * deleted. Figures come from stopwatches or from differences between cumulative host and
 * controller counters, so loading stays out of them.
 */
using ArStudio.Vision.Pose;
using System.Diagnostics;
using ArStudio.App.ArHead;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.ArHead.Bench;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;
using Raylib_cs;

// Per-frame cost of the selfie scene on the 640x480 sample video, and the frame rate it sustains.
// Run under a display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/ArHead.Bench [-- --paced-only]
// (or "-- drawing" for the drawn frame and its phases alone, three times).
string packaged = Path.Combine(AppContext.BaseDirectory, "assets", "packaged");
string video = Path.Combine(packaged, AppServices.SampleVideoName);
if (!File.Exists(video)) { Console.Error.WriteLine($"{video} is missing: run scripts/setup.sh"); return 1; }

// Tested before --paced-only, so this mode wins when both arguments are given.
if (args.Contains("drawing"))
{
    // Only the drawn frame and its split, three rounds (Mesa reads LP_NUM_THREADS when the window opens).
    Console.WriteLine($"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, load {File.ReadAllText("/proc/loadavg").Trim()}");
    for (int round = 0; round < 3; round++) MeasureDrawing();
    return 0;
}
if (args.Contains("--paced-only"))
{
    MeasurePaced();
    return 0;
}
// The whole video is decoded and converted up front, so neither cost enters the step timings. At
// 640x480 RGBA a frame holds 640 * 480 * 4 = 1,228,800 bytes.
var frames = new List<Mat>();
using (var capture = new VideoCapture(video))
using (var bgr = new Mat())
    while (capture.Read(bgr) && !bgr.Empty())
    {
        // A new Mat for each frame: the list keeps it, while bgr is overwritten by the next Read.
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        frames.Add(rgba);
    }
Console.WriteLine($"{frames.Count} frames of {frames[0].Cols}x{frames[0].Rows}, {Environment.ProcessorCount} cores, AVX2 dlib: {ArStudio.Vision.Landmarks.FaceLandmarkDetector.UsesAvx2}");
Console.WriteLine();

MeasureSteps(frames, packaged, "sp_human_face_17_for_mobile.dat");
MeasureSteps(frames, packaged, "sp_human_face_68.dat");
// Used as the skip count, int.MaxValue is reported as "no detection"; 1 detects on each new frame.
foreach (int skip in new[] { 1, 2, 3, int.MaxValue }) MeasureScene(skip, window: true);
MeasureScene(1, window: false);
MeasurePaced();
MeasureDrawing();
return 0;

// As with a webcam: the video at its own 30 fps, every camera frame tracked beside the drawing; at the app's cap and uncapped.
static void MeasurePaced()
{
    MeasurePacedScene(60, seconds: 20);
    MeasurePacedScene(0, seconds: 20);
}

// Needs at least one frame, and all of one size, since the texture and the camera model take their
// dimensions from frames[0]. It opens a small window only because texture calls need a graphics
// context.
static void MeasureSteps(List<Mat> frames, string packaged, string model)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.InitWindow(320, 240, "bench");
    // Null pixels reserve storage without filling it; UpdateTexture supplies the picture later.
    // The raw id is then wrapped in a Texture2D so that the Raylib calls accept it.
    uint id; unsafe { id = Rlgl.LoadTexture(null, frames[0].Cols, frames[0].Rows, PixelFormat.UncompressedR8G8B8A8, 1); }
    var texture = new Texture2D { Id = id, Width = frames[0].Cols, Height = frames[0].Rows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    using var detector = new FaceLandmarkDetector(Path.Combine(packaged, model), new ConsoleLog());
    var solver = new HeadPoseSolver(new PinholeCamera(frames[0].Cols, frames[0].Rows), ARHeadWebCamTextureExample.PoseSettings);
    Stats detect = new("detect (dlib HOG, RGBA)"), fit = new($"fit ({Path.GetFileNameWithoutExtension(model)})"),
        solve = new("read + solve (chained)"), draw = new("landmark drawing"), upload = new("texture upload (flip + UpdateTexture)");
    var clock = new Stopwatch();
    using var scratch = new Mat();
    using var flipped = new Mat();
    // Two passes over the video give detection and upload two samples per frame. Fit, solve and
    // drawing get a sample only where a face was found, so their counts can be lower. The one
    // solver serves both passes.
    for (int round = 0; round < 2; round++)
        foreach (var frame in frames)
        {
            clock.Restart();
            detector.SetImage(frame);
            var faces = detector.DetectFaces(0.0);
            detect.Add(clock.Elapsed.TotalMilliseconds);
            if (faces.Count > 0)
            {
                clock.Restart();
                var points = detector.FitLandmarks(faces[0].Rect)!;
                fit.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                // The results are discarded, as only the time of reading plus solving matters
                // here.
                _ = LandmarkReading.Read(points)!;
                _ = solver.Solve(points);
                solve.Add(clock.Elapsed.TotalMilliseconds);
                // Drawing goes to a copy, because marks left on the cached frame would be in the
                // image detected in the second round. The copy falls between reading the clock and
                // restarting it, so it is not charged to either step.
                frame.CopyTo(scratch);
                clock.Restart();
                LandmarkDrawing.Draw(scratch, points, new Scalar(0, 255, 0, 255), 2);
                draw.Add(clock.Elapsed.TotalMilliseconds);
            }
            clock.Restart();
            Cv2.Flip(frame, flipped, FlipMode.X); // texture rows run bottom-up, as the backdrop copies them
            unsafe { Raylib.UpdateTexture(texture, (void*)flipped.Data); }
            // Flushes the pending batch within the timed span. It does not wait for the GPU, so
            // the figure is the time spent on the calling thread.
            Rlgl.DrawRenderBatchActive();
            upload.Add(clock.Elapsed.TotalMilliseconds);
        }
    // The texture goes first, while the window's graphics context still exists.
    Raylib.UnloadTexture(texture);
    Raylib.CloseWindow();
    Console.WriteLine($"Steps with {model}:");
    Console.WriteLine(Stats.Header);
    foreach (var s in new[] { detect, fit, solve, draw, upload }) Console.WriteLine(s);
    Console.WriteLine();
}

static void MeasureScene(int skipNum, bool window)
{
    string dataDir = Directory.CreateTempSubdirectory("arhead-bench-").FullName;
    var options = new AppOptions { Frames = 1, Headless = !window, DataDir = dataDir, LogLevel = ArStudio.Platform.Engine.LogLevel.Warning };
    var engine = AppRunner.CreateEngine(options, TextWriter.Null);
    // Zero lifts the frame rate cap; otherwise waiting for the next frame would count as cost.
    engine.Time.TargetFrameRate = 0;
    StaticClassVariable.NewSceneObjType = "Faces/0";
    FrameTimer? timer = null;
    using (IHost host = window ? new WindowHost(engine, 1280, 720) : new HeadlessHost(engine))
    {
        engine.Scenes.LoadNow(SceneNames.Selfie);
        var controller = engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>(includeInactive: true)!;
        controller.skipNum = skipNum;
        timer = new SceneObject(engine, "Timer").AddComponent(new FrameTimer { controller = controller });
        // Loading the item, the model and the video take real time: run until enough frames are measured.
        var until = DateTime.UtcNow.AddMinutes(2);
        // Stops at 600 timed frames or after two minutes, whichever comes first. After a timeout
        // the report rests on fewer frames, which its printed count shows.
        while (timer.Frames.Count < 600 && DateTime.UtcNow < until)
        {
            host.Run(1);
            // Pauses only until the camera exists, giving loading some time instead of spinning;
            // later frames run back to back.
            if (controller.camera is null) Thread.Sleep(5);
        }
    }
    engine.Log.Dispose();
    Directory.Delete(dataDir, recursive: true);
    var f = timer.Frames;
    string detection = skipNum == int.MaxValue ? "no detection" : $"detection on 1 new frame in {skipNum}";
    Console.WriteLine($"Scene {(window ? "in a 1280x720 window" : "headless (no drawing)")}, {detection}, one video frame per engine frame: " +
        $"{1000.0 / f.Mean:0.0} fps sustained (mean frame {f.Mean:0.00} ms, p95 {f.Percentile(0.95):0.00} ms, {f.Count} frames)");
}

// The selfie scene in a 1280x720 window, the item placed by the first camera frame's face and no detection after it,
// so that the frame is the drawing: what a drawn frame costs as the window host draws it (wall clock, and the
// process's CPU time, which counts the software rasteriser's threads), then the same frames again with each phase's
// GPU work finished before the next (slower, but split by phase).
static void MeasureDrawing()
{
    string dataDir = Directory.CreateTempSubdirectory("arhead-bench-").FullName;
    var options = new AppOptions { Frames = 1, DataDir = dataDir, LogLevel = ArStudio.Platform.Engine.LogLevel.Warning };
    var engine = AppRunner.CreateEngine(options, TextWriter.Null);
    engine.Time.TargetFrameRate = 0;
    StaticClassVariable.NewSceneObjType = "Faces/0";
    var phases = new DrawPhaseClock();
    const int measured = 400;
    double frame, drawing, cpu;
    long drawn;
    using (var host = new WindowHost(engine, 1280, 720))
    {
        engine.Scenes.LoadNow(SceneNames.Selfie);
        var controller = engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>(includeInactive: true)!;
        controller.skipNum = int.MaxValue;
        var until = DateTime.UtcNow.AddMinutes(2);
        // Waits for the camera to play, for two minutes at most, so that start-up stays outside
        // the measured frames.
        while ((controller.camera is null || controller.Provider?.IsPlaying != true) && DateTime.UtcNow < until)
        {
            host.Run(1);
            Thread.Sleep(5);
        }
        host.Run(60); // the item loads and shows
        var self = Process.GetCurrentProcess();
        // Drops cached process information so that the CPU time is read afresh, both here and
        // after the run.
        self.Refresh();
        var (cpu0, time0, drawn0) = (self.TotalProcessorTime, host.DrawTime, host.FramesDrawn);
        var clock = Stopwatch.StartNew();
        host.Run(measured);
        frame = clock.Elapsed.TotalMilliseconds / measured;
        self.Refresh();
        drawn = host.FramesDrawn - drawn0;
        // CPU time adds up all threads, so it can exceed the wall time: 8000 ms over 400 frames is
        // 20 ms a frame even if each took 10 ms.
        cpu = (self.TotalProcessorTime - cpu0).TotalMilliseconds / measured;
        // Divided by frames drawn, not frames run: 1900 ms over 380 drawn of 400 gives 5 ms. The
        // Max avoids dividing by zero when none was drawn.
        drawing = (host.DrawTime - time0).TotalMilliseconds / Math.Max(1, drawn);
        // Attached only after the plain figures are taken, because finishing the GPU work at each
        // phase slows the frame.
        host.PhaseClock = phases;
        host.Run(measured);
        host.PhaseClock = null;
    }
    engine.Log.Dispose();
    Directory.Delete(dataDir, recursive: true);
    Console.WriteLine($"Selfie in a 1280x720 window, no detection: frame {frame:0.00} ms, of which drawing {drawing:0.00} ms ({drawn} of {measured} drawn); " +
        $"process CPU {cpu:0.00} ms a frame. Split with the GPU finished at each phase:");
    Console.WriteLine(Stats.Header);
    foreach (string phase in phases.Phases)
    {
        var stats = new Stats(phase);
        foreach (double ms in phases.Durations(phase)) stats.Add(ms);
        Console.WriteLine(stats);
    }
    foreach (var (name, values) in phases.Counts) Console.WriteLine($"{name}: {values.Average():0.0} a frame");
    Console.WriteLine();
}

// A cap of 0 or less means uncapped, and then a redraw is requested before each frame. Counting
// starts once 30 camera frames have been shown or a minute has passed.
static void MeasurePacedScene(int frameRateCap, double seconds)
{
    string dataDir = Directory.CreateTempSubdirectory("arhead-bench-").FullName;
    var options = new AppOptions { DataDir = dataDir, LogLevel = ArStudio.Platform.Engine.LogLevel.Warning };
    var engine = AppRunner.CreateEngine(options, TextWriter.Null);
    engine.Time.TargetFrameRate = frameRateCap;
    StaticClassVariable.NewSceneObjType = "Faces/0";
    var tracking = new Stats("tracking (on the pool)");
    ARHeadWebCamTextureExample controller;
    long frames, drawn, offered, shown, dropped;
    double frameMs, drawMs, elapsed;
    using (var host = new WindowHost(engine, 1280, 720))
    {
        engine.Scenes.LoadNow(SceneNames.Selfie);
        controller = engine.Scenes.FindObjectOfType<ARHeadWebCamTextureExample>(includeInactive: true)!;
        var until = DateTime.UtcNow.AddMinutes(1);
        while (controller.FramesShown < 30 && DateTime.UtcNow < until) host.Run(1);
        (long frames0, long drawn0, var frameTime0, var drawTime0) = (host.FramesDrawn + host.FramesKept, host.FramesDrawn, host.FrameTime, host.DrawTime);
        (long offered0, long shown0, long dropped0) = (controller.FramesOffered, controller.FramesShown, controller.FramesDropped);
        var clock = Stopwatch.StartNew();
        long lastShown = controller.FramesShown;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // Uncapped, every frame is drawn: a frame that keeps its picture would say nothing about the room left.
            if (frameRateCap <= 0) engine.Redraw.Request();
            host.Run(1);
            // Takes one tracking sample when the shown count changes, so a time is not added again
            // on engine frames without a new camera picture. If the count rises by more than one
            // in a step, only the latest time is kept.
            if (controller.FramesShown != lastShown) { lastShown = controller.FramesShown; tracking.Add(controller.LastTrackingMs); }
        }
        elapsed = clock.Elapsed.TotalSeconds;
        // Kept frames count towards the rate as well as drawn ones: 1200 in 20 s is 60 fps,
        // however many were redrawn.
        frames = host.FramesDrawn + host.FramesKept - frames0;
        drawn = host.FramesDrawn - drawn0;
        frameMs = (host.FrameTime - frameTime0).TotalMilliseconds / frames;
        drawMs = (host.DrawTime - drawTime0).TotalMilliseconds / Math.Max(1, drawn);
        (offered, shown, dropped) = (controller.FramesOffered - offered0, controller.FramesShown - shown0, controller.FramesDropped - dropped0);
    }
    engine.Log.Dispose();
    Directory.Delete(dataDir, recursive: true);
    string cap = frameRateCap > 0 ? $"capped at {frameRateCap}" : "uncapped, every frame drawn";
    Console.WriteLine($"Scene in a 1280x720 window, camera paced at the video's rate, tracked beside the frame loop, {cap}, {elapsed:0} s: " +
        $"{frames / elapsed:0.0} fps ({frames} frames, {drawn} drawn); main thread {frameMs:0.00} ms a frame, drawing {drawMs:0.00} ms a drawn frame; " +
        $"camera frames {offered} offered, {shown} shown with their pose, {dropped} dropped");
    Console.WriteLine(Stats.Header);
    Console.WriteLine(tracking);
}

/// <summary>Vision log lines to the console.</summary>
sealed class ConsoleLog : IVisionLog
{
    /// <summary>
    /// All three levels go to standard output, so the detector's messages appear among the results.
    /// </summary>
    public void Info(string message) => Console.WriteLine(message);
    public void Warning(string message) => Console.WriteLine("warning: " + message);
    public void Error(string message) => Console.WriteLine("error: " + message);
}
