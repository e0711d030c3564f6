/*
 * Measures head-tracking speed and landmark accuracy on video clips, with an argument loop, a file
 * check and a timing loop run as top-level statements. For each clip, Decode loads the frames,
 * RunNative starts the baseline as a child process, and RunApp tracks the decoded frames in this
 * process. Both return a PathRun, so Median and Score treat the paths alike. Results go to
 * standard output as JSON lines, while load averages and complaints go to standard error, which
 * keeps the output parseable. Bad arguments or a missing baseline, clip or sidecar end with exit
 * code 2.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ArStudio.Tools.SampleVideo;
using ArStudio.Tracking.Bench;
using ArStudio.Vision;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using OpenCvSharp;

// The selfie frame (detect + fit + solve, 68-point model) of the app, searching the whole frame, tracked (the
// region search) and following the face from its landmarks (`track`'s default),
// against the native baseline on Debian's dlib and OpenCV (bench/native/baseline), on the sample video and the
// fast clip. The four paths run in turns, `--rounds` times, and each frame's time is its median over the rounds.
// Writes one JSON line per clip and path, then the ratios. Run through bench/native/baseline/run.sh.
// `steps` instead runs TrackingStepBenchmarks (BenchmarkDotNet: time and memory per frame, the chained solve),
// `search` WholeFrameSearchBenchmarks (the whole-frame search at 1 to 4 threads).
const string Usage = "usage: tracking-bench --native PATH_TO_selfie_baseline [--rounds N] [--clips a.avi,b.avi] [--threads N]\n       tracking-bench steps|search [BenchmarkDotNet options]";
// The `or` belongs to the pattern, so the length test guards both words and args[0] is not read
// when there are no arguments.
if (args.Length > 0 && args[0] is "steps" or "search")
{
    var config = DefaultConfig.Instance.AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(15));
    // Read before the run because the benchmarks themselves raise the load; the line printed
    // afterwards shows both figures.
    string load = File.ReadAllText("/proc/loadavg").Trim();
    if (args[0] == "steps")
        BenchmarkRunner.Run<TrackingStepBenchmarks>(config, args[1..]);
    else
        BenchmarkRunner.Run<WholeFrameSearchBenchmarks>(config, args[1..]);
    Console.WriteLine($"load average before: {load}; after: {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores");
    return 0;
}
string? native = null;
int rounds = 3;
int? threads = null;
string[] clips = ["dance_mjpeg.mjpeg", "face_fast.avi"];
// Options come in name and value pairs, hence the step of 2. A trailing name gets a null value,
// which fails every guard below and ends in the usage text, as do `--rounds 0` and a thread count
// out of range.
for (int i = 0; i < args.Length; i += 2)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--native" when value != null: native = value; break;
        case "--rounds" when int.TryParse(value, out int n) && n > 0: rounds = n; break;
        case "--clips" when value != null: clips = value.Split(','); break;
        case "--threads" when int.TryParse(value, out int t) && t is >= 1 and <= FaceLandmarkDetector.MaxSearchThreads: threads = t; break;
        default: Console.Error.WriteLine(Usage); return 2;
    }
}
if (native == null || !File.Exists(native))
{
    Console.Error.WriteLine(native == null ? Usage : $"tracking-bench: no baseline at {native}");
    return 2;
}
string packaged = Path.Combine(Paths.RepositoryRoot(), "assets", "packaged");
string model = Path.Combine(packaged, "sp_human_face_68.dat");
// All clips are checked before any is timed, so a missing second file cannot end the run after
// minutes of work on the first.
foreach (string clip in clips)
{
    string video = Path.Combine(packaged, clip);
    string truthPath = Path.Combine(packaged, GroundTruthFile.NameFor(clip));
    if (!File.Exists(video) || !File.Exists(truthPath))
    {
        Console.Error.WriteLine($"tracking-bench: {video} or its sidecar is missing: run scripts/setup.sh");
        return 2;
    }
}
Console.Error.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}, {Environment.ProcessorCount} cores, AVX2 dlib {FaceLandmarkDetector.UsesAvx2}, search threads {threads?.ToString() ?? "default"}");

foreach (string clip in clips)
{
    string video = Path.Combine(packaged, clip);
    GroundTruthFile truth = GroundTruthFile.Load(Path.Combine(packaged, GroundTruthFile.NameFor(clip)));
    List<Mat> frames = Decode(video);
    var runs = new Dictionary<string, List<PathRun>> { ["native-whole"] = [], ["app-whole"] = [], ["app-tracked"] = [], ["app-landmarks"] = [] };
    // Each round takes every path once, so a slow spell of the machine is spread over the paths
    // rather than falling on one of them.
    for (int round = 0; round < rounds; round++)
    {
        runs["native-whole"].Add(RunNative(native, video, model));
        runs["app-whole"].Add(RunApp(frames, model, FaceSearchMode.WholeFrame, threads));
        runs["app-tracked"].Add(RunApp(frames, model, FaceSearchMode.Tracked, threads));
        runs["app-landmarks"].Add(RunApp(frames, model, FaceSearchMode.Landmarks, threads));
    }
    // Filled in the loop below and read for the ratios after it, so the path names used as keys
    // must match those in `runs`. The mask that follows indexes each path by decoded frame, so the
    // baseline has to report at least as many frames as Decode returned.
    var perFrame = new Dictionary<string, double>();
    // The frames every path found a face in, so that the errors compare like with like.
    bool[] common = [.. Enumerable.Range(0, frames.Count).Select(f => runs.Values.All(p => p[0].Landmarks[f] != null))];
    foreach (var (path, passes) in runs)
    {
        // The median is taken per frame before summing, so one disturbed round does not count: a
        // frame timed at 10, 40 and 11 ms adds 11.
        double ms = Enumerable.Range(0, frames.Count).Sum(f => Median(passes.Select(p => p.Milliseconds[f])));
        perFrame[path] = ms / frames.Count;
        // Accuracy comes from the first round only; the later rounds serve the timing.
        var (share, error, scored) = Score(passes[0].Landmarks, truth, null);
        var (_, commonError, commonScored) = Score(passes[0].Landmarks, truth, common);
        Console.WriteLine(Json(new Dictionary<string, object>
        {
            ["clip"] = clip, ["path"] = path, ["frames"] = frames.Count, ["rounds"] = rounds,
            ["msPerFrame"] = Math.Round(perFrame[path], 3), ["faceShare"] = Math.Round(share, 4),
            ["landmarkErrorIod"] = Math.Round(error, 5), ["scoredFrames"] = scored,
            ["landmarkErrorIodCommon"] = Math.Round(commonError, 5), ["commonFrames"] = commonScored,
            ["regionFrames"] = passes[0].RegionFrames, ["poseRetries"] = passes[0].PoseRetries,
        }));
    }
    // Each ratio divides the first path's time by the second's, so below 1 means the first is
    // faster: 12 ms over 16 ms gives 0.75.
    Console.WriteLine(Json(new Dictionary<string, object>
    {
        ["clip"] = clip,
        ["trackedOverNativeWhole"] = Math.Round(perFrame["app-tracked"] / perFrame["native-whole"], 3),
        ["landmarksOverNativeWhole"] = Math.Round(perFrame["app-landmarks"] / perFrame["native-whole"], 3),
        ["wholeOverNativeWhole"] = Math.Round(perFrame["app-whole"] / perFrame["native-whole"], 3),
        ["trackedOverAppWhole"] = Math.Round(perFrame["app-tracked"] / perFrame["app-whole"], 3),
    }));
    // The Mats hold native memory and a whole clip is kept decoded, so it is released before the
    // next clip loads.
    foreach (Mat m in frames) m.Dispose();
}
Console.Error.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
return 0;

// Returns every frame as its own RGBA Mat, which the caller must dispose. The capture refills the
// one `bgr` buffer, so a new Mat is needed per frame.
static List<Mat> Decode(string video)
{
    var frames = new List<Mat>();
    using var capture = new VideoCapture(video);
    using var bgr = new Mat();
    while (capture.Read(bgr) && !bgr.Empty())
    {
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        frames.Add(rgba);
    }
    return frames;
}

// Builds a new detector and tracker for each pass, so no face position carries over from an
// earlier round or mode. A null `threads` leaves the detector's own setting.
static PathRun RunApp(List<Mat> frames, string model, FaceSearchMode mode, int? threads)
{
    var detector = new FaceLandmarkDetector(model, new QuietLog());
    if (threads is { } n) detector.SearchThreads = n;
    using var tracker = new FrameTracker(detector, options: new TrackingOptions(mode));
    var ms = new double[frames.Count];
    var points = new float[][]?[frames.Count];
    int region = 0;
    for (int i = 0; i < frames.Count; i++)
    {
        TrackedFrame frame = tracker.Process(frames[i]);
        // Sums the stage times the tracker reports, so copying the points below is not counted.
        ms[i] = frame.DetectMilliseconds + frame.FitMilliseconds + frame.SolveMilliseconds;
        points[i] = frame.Landmarks?.Select(p => new[] { p.X, p.Y }).ToArray();
        if (frame.Search == SearchArea.Region) region++;
    }
    return new PathRun(ms, points, region, tracker.PoseRetries);
}

static PathRun RunNative(string native, string video, string model)
{
    var start = new ProcessStartInfo(native) { RedirectStandardOutput = true, RedirectStandardError = true };
    start.ArgumentList.Add(video);
    start.ArgumentList.Add(model);
    using var process = Process.Start(start)!;
    var ms = new List<double>();
    var points = new List<float[][]?>();
    string? line;
    // Each output line is one frame's JSON document. ToArray copies the points out at once,
    // because the document is disposed at the end of each turn.
    while ((line = process.StandardOutput.ReadLine()) != null)
    {
        using var doc = JsonDocument.Parse(line);
        JsonElement root = doc.RootElement, t = root.GetProperty("ms");
        ms.Add(t.GetProperty("detect").GetDouble() + t.GetProperty("fit").GetDouble() + t.GetProperty("solve").GetDouble());
        JsonElement lm = root.GetProperty("landmarks");
        points.Add(lm.ValueKind == JsonValueKind.Null ? null
            : lm.EnumerateArray().Select(p => new[] { p[0].GetSingle(), p[1].GetSingle() }).ToArray());
    }
    string error = process.StandardError.ReadToEnd();
    // ExitCode can be read only once the process has ended. A nonzero code throws, so a partial
    // pass is never scored.
    process.WaitForExit();
    if (process.ExitCode != 0)
        throw new InvalidOperationException($"the baseline failed: {error}");
    return new PathRun([.. ms], [.. points]);
}

// Share of frames with a face found, and the mean landmark error (visible landmarks, over the truth's
// inter-ocular distance, outer corners 36–45) over the frames where the truth has a face and the path found one
// (and, when given, that are among the chosen frames).
static (double Share, double Error, int Scored) Score(float[][]?[] found, GroundTruthFile truth, bool[]? only)
{
    // Counts over all frames, whatever the truth or `only` says, so the share is the same with and
    // without the mask.
    int withFace = found.Count(p => p != null), scored = 0;
    double sum = 0;
    for (int i = 0; i < found.Length && i < truth.Frames.Count; i++)
    {
        GroundTruthFrame t = truth.Frames[i];
        if (found[i] is not { } points || !t.Face || t.Landmarks is not { } exact || (only != null && !only[i]))
            continue;
        double iod = Math.Sqrt(Math.Pow(exact[36][0] - exact[45][0], 2) + Math.Pow(exact[36][1] - exact[45][1], 2));
        var hidden = t.Hidden ?? [];
        double frameSum = 0;
        int n = 0;
        for (int k = 0; k < 68; k++)
        {
            if (hidden.Contains(k)) continue;
            // Distance in pixels, averaged over the visible points and divided by the eye
            // distance: a mean of 3 pixels at 60 between the corners scores 0.05, which makes near
            // and far faces comparable.
            frameSum += Math.Sqrt(Math.Pow(points[k][0] - exact[k][0], 2) + Math.Pow(points[k][1] - exact[k][1], 2));
            n++;
        }
        sum += frameSum / n / iod;
        scored++;
    }
    // With no scored frame the error is NaN rather than 0, which would read as a perfect fit.
    return ((double)withFace / found.Length, scored == 0 ? double.NaN : sum / scored, scored);
}

// Needs at least one value, which the `--rounds` check ensures. An even count averages the middle
// two: 3, 9, 4, 5 sorts to 3, 4, 5, 9 and gives 4.5.
static double Median(IEnumerable<double> values)
{
    double[] v = [.. values.Order()];
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

// The serializer rejects NaN by default; this option writes it as the string "NaN", which a clip
// without scored frames needs.
static string Json(Dictionary<string, object> values) =>
    JsonSerializer.Serialize(values, new JsonSerializerOptions { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals });
