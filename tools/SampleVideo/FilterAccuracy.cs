using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ArStudio.Vision.Filters;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// Steadiness and lag of landmark point filters against the sample video's truth, from a `track --filter`
/// file. For the raw landmarks and each filter: jitter = on frames where the truth is still, the RMS
/// frame-to-frame movement of the points (px); lag = on moving frames, the delay in frames that best
/// aligns the output with the truth (a parabola through the best whole delay and its neighbours), and
/// the RMS error against the truth of the same frame (px). Points that the head hides are left out.
/// With --pose, the same for the placed item's screen position (the head model's point between the eyes,
/// through the selfie's pose solve), from the raw landmarks with and without the selfie's pose hold and
/// from each filter's points. Each --oneeuro adds the One Euro filter with those parameters, run here on
/// the raw landmarks (it needs no image), to choose its defaults.
/// </summary>
public static class FilterAccuracy
{
    public const string Usage = "usage: samplevideo filter-accuracy --truth VIDEO.truth.json --track TRACK.jsonl [--label NAME] [--pose] [--oneeuro MIN_CUTOFF,BETA,D_CUTOFF]...";

    public const string Raw = "raw", PoseSuffix = ":pose", HoldSuffix = ":pose+hold";

    /// <summary>The delays tried, in frames: from a lead of <see cref="MaxLead"/> to a lag of <see cref="MaxDelay"/>.</summary>
    public const int MaxDelay = 12, MaxLead = 3;

    /// <summary>
    /// A still frame counts once the truth has been still this many frames, so that a filter still
    /// catching up with the motion just ended counts as lag, not jitter.
    /// </summary>
    public const int Settle = 5;

    /// <summary>Between the head model's eyes, where a head-worn item sits.</summary>
    private static readonly Vector3 ItemPoint = new(0, 90, 83);

    public sealed record Result(string Series, int Points, int StillFrames, double Jitter, int MovingFrames, double Lag, double Rms);

    /// <summary>Per series (raw, then each filter in file order) the points of every frame that has them.</summary>
    public static Dictionary<string, Dictionary<int, Point2f[]>> ReadTrack(IEnumerable<string> lines)
    {
        var series = new Dictionary<string, Dictionary<int, Point2f[]>> { [Raw] = [] };
        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            using var doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            if (!root.TryGetProperty("frame", out JsonElement frame) || frame.ValueKind != JsonValueKind.Number)
                continue;
            int index = frame.GetInt32();
            if (root.TryGetProperty("landmarks", out JsonElement raw) && Points(raw) is { } rawPoints)
                series[Raw][index] = rawPoints;
            if (!root.TryGetProperty("filtered", out JsonElement filtered) || filtered.ValueKind != JsonValueKind.Object)
                continue;
            foreach (JsonProperty filter in filtered.EnumerateObject())
            {
                if (!series.TryGetValue(filter.Name, out var points))
                    series[filter.Name] = points = [];
                if (Points(filter.Value) is { } p)
                    points[index] = p;
            }
        }
        return series;
    }

    private static Point2f[]? Points(JsonElement value) =>
        value.ValueKind != JsonValueKind.Array ? null
            : value.EnumerateArray().Select(p => new Point2f(p[0].GetSingle(), p[1].GetSingle())).ToArray();

    /// <summary>The truth in a layout: per frame with a face, its points and which of them are hidden.</summary>
    public static Dictionary<int, (Point2f[] Points, bool[] Hidden)> TruthFor(GroundTruthFile truth, LandmarkLayout layout)
    {
        var result = new Dictionary<int, (Point2f[], bool[])>();
        foreach (GroundTruthFrame frame in truth.Frames)
        {
            if (!frame.Face || frame.Landmarks is not { Count: 68 } landmarks)
                continue;
            var hidden68 = new bool[68];
            foreach (int h in frame.Hidden ?? []) hidden68[h] = true;
            Point2f[] points = layout.From68(landmarks.Select(p => new Point2f(p[0], p[1])).ToArray());
            bool[] hidden = layout.Sources.Select(s => hidden68[s.A] || hidden68[s.B]).ToArray();
            result[frame.Index] = (points, hidden);
        }
        return result;
    }

    /// <summary>Scores one series of points against the truth in the same layout.</summary>
    public static Result Measure(string name, IReadOnlyDictionary<int, Point2f[]> output, IReadOnlyDictionary<int, (Point2f[] Points, bool[] Hidden)> truth)
    {
        int count = output.Values.FirstOrDefault()?.Length ?? 0;
        double still = 0;
        int stillTerms = 0, stillFrames = 0, movingFrames = 0;
        var delayed = new double[MaxLead + MaxDelay + 1];
        var delayedTerms = new int[delayed.Length];
        foreach (var (f, t) in truth)
        {
            if (!output.TryGetValue(f, out Point2f[]? p) || !truth.TryGetValue(f - 1, out var before) || p.Length != t.Points.Length)
                continue;
            if (Still(t.Points, before.Points))
            {
                bool settled = true;
                for (int k = 2; k <= Settle && settled; k++)
                    settled = truth.TryGetValue(f - k, out var earlier) && Still(t.Points, earlier.Points);
                if (!settled || !output.TryGetValue(f - 1, out Point2f[]? q))
                    continue;
                stillFrames++;
                for (int i = 0; i < p.Length; i++)
                {
                    if (t.Hidden[i] || before.Hidden[i]) continue;
                    still += Square(p[i] - q[i]);
                    stillTerms++;
                }
                continue;
            }
            // A moving frame counts when the truth of every delay tried is there, so that each delay
            // is scored on the same frames.
            bool complete = true;
            for (int d = -MaxLead; d <= MaxDelay && complete; d++)
                complete = truth.ContainsKey(f - d);
            if (!complete)
                continue;
            movingFrames++;
            for (int d = -MaxLead; d <= MaxDelay; d++)
            {
                var (points, hidden) = truth[f - d];
                for (int i = 0; i < p.Length; i++)
                {
                    if (t.Hidden[i] || hidden[i]) continue;
                    double e = Square(p[i] - points[i]);
                    delayed[d + MaxLead] += e;
                    delayedTerms[d + MaxLead]++;
                }
            }
        }
        var meanSquare = delayed.Select((sum, d) => delayedTerms[d] == 0 ? double.NaN : sum / delayedTerms[d]).ToArray();
        return new Result(name, count, stillFrames, stillTerms == 0 ? double.NaN : Math.Sqrt(still / stillTerms),
            movingFrames, BestDelay(meanSquare) - MaxLead, Math.Sqrt(meanSquare[MaxLead]));
    }

    // The index of least mean square error, refined by the vertex of the parabola through it and its
    // neighbours (the error of a delayed copy of a steady motion grows with the square of the delay).
    private static double BestDelay(double[] meanSquare)
    {
        if (meanSquare.Any(double.IsNaN))
            return double.NaN;
        int best = 0;
        for (int d = 1; d < meanSquare.Length; d++)
            if (meanSquare[d] < meanSquare[best]) best = d;
        if (best == 0 || best == meanSquare.Length - 1)
            return best;
        double a = meanSquare[best - 1], b = meanSquare[best], c = meanSquare[best + 1], curvature = a - 2 * b + c;
        return curvature > 0 ? best + 0.5 * (a - c) / curvature : best;
    }

    private static bool Still(Point2f[] a, Point2f[] b)
    {
        for (int i = 0; i < a.Length; i++)
            if (Math.Abs(a[i].X - b[i].X) > 1e-3 || Math.Abs(a[i].Y - b[i].Y) > 1e-3)
                return false;
        return true;
    }

    private static double Square(Point2f d) => (double)d.X * d.X + (double)d.Y * d.Y;

    /// <summary>
    /// The placed item's screen position per frame: the landmarks through the selfie's pose solve (chained,
    /// as the selfie runs it), optionally through the selfie's pose hold, and the item point projected.
    /// </summary>
    public static Dictionary<int, Point2f[]> ItemPositions(IReadOnlyDictionary<int, Point2f[]> landmarks, int width, int height, bool hold)
    {
        var camera = new PinholeCamera(width, height);
        var settings = HeadPoseSettings.Selfie;
        using var solver = new HeadPoseSolver(camera, settings);
        var result = new Dictionary<int, Point2f[]>();
        PoseRecord old = PoseRecord.Zero;
        foreach (var (f, points) in landmarks.OrderBy(e => e.Key))
        {
            if (solver.Solve(points) is not { } solution)
                continue;
            PoseRecord pose = solution.ToCameraPose(settings.PositionScale);
            if (hold)
                pose = PoseLowPass.Apply(pose, old, settings.PositionLowPass, settings.RotationLowPass, settings);
            old = pose;
            Vector3 p = Vector3.Transform(ItemPoint, pose.Rotation) / settings.PositionScale + pose.Position / settings.PositionScale;
            if (p.Z <= 0)
                continue;
            result[f] = [new Point2f(camera.Focal * p.X / p.Z + camera.Cx, camera.Focal * p.Y / p.Z + camera.Cy)];
        }
        return result;
    }

    /// <summary>The truth's point between the eye centres (the item point's place on the face), per frame.</summary>
    public static Dictionary<int, (Point2f[] Points, bool[] Hidden)> ItemTruth(GroundTruthFile truth) =>
        TruthFor(truth, LandmarkLayout.Points68).ToDictionary(e => e.Key, e =>
        {
            Point2f[] p = e.Value.Points;
            Point2f right = LandmarkLayout.Midpoint(p[38], p[41]), left = LandmarkLayout.Midpoint(p[43], p[46]);
            return (new[] { LandmarkLayout.Midpoint(right, left) }, new[] { false });
        });

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? truthPath = null, trackPath = null, label = null;
        bool pose = false;
        var oneEuro = new List<(double MinCutoff, double Beta, double DerivativeCutoff)>();
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--truth" when value != null: truthPath = value; i++; break;
                case "--track" when value != null: trackPath = value; i++; break;
                case "--label" when value != null: label = value; i++; break;
                case "--pose": pose = true; break;
                case "--oneeuro" when value != null && Parameters(value) is { } p: oneEuro.Add(p); i++; break;
                default: error.WriteLine(Usage); return 2;
            }
        }
        if (truthPath == null || trackPath == null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        var results = new List<Result>();
        try
        {
            GroundTruthFile truth = GroundTruthFile.Load(truthPath);
            var series = ReadTrack(File.ReadLines(trackPath));
            int count = series[Raw].Values.FirstOrDefault()?.Length ?? 0;
            if (count == 0)
            {
                error.WriteLine($"filter-accuracy: no landmarks in {trackPath}");
                return 2;
            }
            if (LandmarkLayout.ForCount(count) is not { } layout)
            {
                error.WriteLine($"filter-accuracy: {count} landmarks a frame: no layout has that many");
                return 2;
            }
            foreach (var p in oneEuro)
                series[string.Create(CultureInfo.InvariantCulture, $"oneeuro({p.MinCutoff},{p.Beta},{p.DerivativeCutoff})")] =
                    OneEuro(series[Raw], truth.Fps, p.MinCutoff, p.Beta, p.DerivativeCutoff);
            var pointTruth = TruthFor(truth, layout);
            foreach (var (name, points) in series)
                results.Add(Measure(name, points, pointTruth));
            if (pose)
            {
                var itemTruth = ItemTruth(truth);
                results.Add(Measure(Raw + HoldSuffix, ItemPositions(series[Raw], truth.Width, truth.Height, hold: true), itemTruth));
                foreach (var (name, points) in series)
                    results.Add(Measure(name + PoseSuffix, ItemPositions(points, truth.Width, truth.Height, hold: false), itemTruth));
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException or FormatException or InvalidOperationException or IndexOutOfRangeException)
        {
            error.WriteLine("filter-accuracy: " + e.Message);
            return 2;
        }
        string labelJson = JsonSerializer.Serialize(label ?? Path.GetFileName(trackPath));
        foreach (Result r in results)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"label\":{labelJson},\"series\":{JsonSerializer.Serialize(r.Series)},\"points\":{r.Points},\"stillFrames\":{r.StillFrames},\"jitter\":{J(r.Jitter)},\"movingFrames\":{r.MovingFrames},\"lag\":{J(r.Lag)},\"rms\":{J(r.Rms)}}}"));
        error.WriteLine(Summary(label ?? Path.GetFileName(trackPath), results));
        return 0;
    }

    private static (double, double, double)? Parameters(string value)
    {
        string[] parts = value.Split(',');
        if (parts.Length != 3)
            return null;
        var numbers = new double[3];
        for (int i = 0; i < 3; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) || !(numbers[i] >= 0))
                return null;
        return numbers[0] > 0 && numbers[2] > 0 ? (numbers[0], numbers[1], numbers[2]) : null;
    }

    /// <summary>The One Euro filter with these parameters over landmarks, on media time (frame index / fps).</summary>
    public static Dictionary<int, Point2f[]> OneEuro(IReadOnlyDictionary<int, Point2f[]> landmarks, double fps, double minCutoff, double beta, double derivativeCutoff)
    {
        var result = new Dictionary<int, Point2f[]>();
        int count = landmarks.Values.FirstOrDefault()?.Length ?? 0;
        if (count == 0)
            return result;
        using var filter = new OneEuroPointsFilter(count) { MinCutoff = minCutoff, Beta = beta, DerivativeCutoff = derivativeCutoff };
        using var noImage = new Mat();
        foreach (var (f, points) in landmarks.OrderBy(e => e.Key))
            result[f] = filter.Process(noImage, points, null, false, f / fps)!.ToArray();
        return result;
    }

    /// <summary>The results as a Markdown table, with each series' jitter and error against its raw series.</summary>
    public static string Summary(string label, IReadOnlyList<Result> results)
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"filter-accuracy: {label}");
        s.AppendLine("| series | points | jitter px | jitter ÷ raw | lag frames | lag − raw | RMS error px | RMS ÷ raw |");
        s.AppendLine("|---|---|---|---|---|---|---|---|");
        foreach (Result r in results)
        {
            Result raw = r.Series.EndsWith(PoseSuffix, StringComparison.Ordinal) || r.Series.EndsWith(HoldSuffix, StringComparison.Ordinal)
                ? results.First(x => x.Series == Raw + PoseSuffix)
                : results.First(x => x.Series == Raw);
            s.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Series} | {r.Points} | {r.Jitter:F3} | {r.Jitter / raw.Jitter:F3} | {r.Lag:F2} | {r.Lag - raw.Lag:+0.00;-0.00;0.00} | {r.Rms:F3} | {r.Rms / raw.Rms:F3} |"));
        }
        return s.ToString().TrimEnd();
    }

    private static string J(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";
}
