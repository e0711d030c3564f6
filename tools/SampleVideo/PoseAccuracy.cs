using System.Globalization;
using System.Numerics;
using System.Text.Json;
using ArStudio.Platform.Engine;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// A tracker's head angles against the sample video's truth. Both sides are the app's scene-side
/// Euler angles (degrees; x pitch, y yaw, z roll; z turned first, then x, then y, about fixed axes),
/// so a camera-side solve is compared after the app's own conversion (invertY · R · invertZ).
/// Per axis: the median and 95th percentile of the wrapped error, and the gain (least-squares slope of
/// the tracked angle on the true one: 1 follows the turn fully, 0.5 turns half as far); and the
/// whole rotation's error angle.
/// </summary>
public static class PoseAccuracy
{
    private const string Usage = "usage: samplevideo pose-accuracy --truth VIDEO.truth.json --track TRACK.jsonl [--label NAME]";

    public sealed record Axis(string Name, double Median, double P95, double Gain);

    public sealed record Result(int FaceFrames, int Posed, IReadOnlyList<Axis> Axes, double MedianAngle, double P95Angle);

    private static readonly string[] AxisNames = ["pitch", "yaw", "roll"];

    /// <summary>Scores tracked Euler angles (frame index → scene-side degrees) on the frames the truth has a face in.</summary>
    public static Result Measure(GroundTruthFile truth, IReadOnlyDictionary<int, Vector3> tracked)
    {
        var errors = new List<double>[3] { [], [], [] };
        var pairs = new List<(double Truth, double Tracked)>[3] { [], [], [] };
        var angles = new List<double>();
        int faceFrames = 0;
        foreach (GroundTruthFrame frame in truth.Frames)
        {
            if (!frame.Face || frame.Pose?.Euler is not { } t)
                continue;
            faceFrames++;
            if (!tracked.TryGetValue(frame.Index, out Vector3 s))
                continue;
            float[] solved = [s.X, s.Y, s.Z];
            for (int a = 0; a < 3; a++)
            {
                double tracked180 = Wrap(solved[a]);
                errors[a].Add(Math.Abs(Wrap(tracked180 - t[a])));
                pairs[a].Add((t[a], tracked180));
            }
            Quaternion qt = EulerAngles.ToQuaternion(new Vector3((float)t[0], (float)t[1], (float)t[2]));
            Quaternion qs = EulerAngles.ToQuaternion(s);
            double dot = Math.Min(1, Math.Abs(Quaternion.Dot(Quaternion.Normalize(qt), Quaternion.Normalize(qs))));
            angles.Add(2 * Math.Acos(dot) * 180 / Math.PI);
        }
        var axes = new List<Axis>();
        for (int a = 0; a < 3; a++)
        {
            double tt = pairs[a].Sum(p => p.Truth * p.Truth), ts = pairs[a].Sum(p => p.Truth * p.Tracked);
            axes.Add(new Axis(AxisNames[a], Percentiles.Of(errors[a], 0.5), Percentiles.Of(errors[a], 0.95), tt > 0 ? ts / tt : double.NaN));
        }
        return new Result(faceFrames, angles.Count, axes, Percentiles.Of(angles, 0.5), Percentiles.Of(angles, 0.95));
    }

    /// <summary>
    /// Reads JSON lines with a "frame" index and Euler angles, either in "pose": {"euler": …} (track) or
    /// at the top level (the avatar pipeline); lines without a frame or a pose are skipped.
    /// </summary>
    public static Dictionary<int, Vector3> ReadTrack(IEnumerable<string> lines)
    {
        var tracked = new Dictionary<int, Vector3>();
        foreach (string line in lines)
        {
            if (string.IsNullOrWhiteSpace(line))
                continue;
            using var doc = JsonDocument.Parse(line);
            JsonElement root = doc.RootElement;
            if (!root.TryGetProperty("frame", out JsonElement frame) || frame.ValueKind != JsonValueKind.Number)
                continue;
            JsonElement euler = default;
            bool found = root.TryGetProperty("pose", out JsonElement pose) && pose.ValueKind == JsonValueKind.Object && pose.TryGetProperty("euler", out euler)
                || root.TryGetProperty("euler", out euler);
            if (!found || euler.ValueKind != JsonValueKind.Array || euler.GetArrayLength() != 3 || euler.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                continue;
            tracked[frame.GetInt32()] = new Vector3(euler[0].GetSingle(), euler[1].GetSingle(), euler[2].GetSingle());
        }
        return tracked;
    }

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? truthPath = null, trackPath = null, label = null;
        for (int i = 0; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--truth" when value != null: truthPath = value; break;
                case "--track" when value != null: trackPath = value; break;
                case "--label" when value != null: label = value; break;
                default: error.WriteLine(Usage); return 2;
            }
        }
        if (truthPath == null || trackPath == null)
        {
            error.WriteLine(Usage);
            return 2;
        }
        Result result;
        try
        {
            GroundTruthFile truth = GroundTruthFile.Load(truthPath);
            result = Measure(truth, ReadTrack(File.ReadLines(trackPath)));
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            error.WriteLine("pose-accuracy: " + e.Message);
            return 2;
        }
        if (result.Posed == 0)
        {
            error.WriteLine($"pose-accuracy: no tracked pose on any of the {result.FaceFrames} frames with a face");
            return 2;
        }
        string name = JsonSerializer.Serialize(label ?? Path.GetFileName(trackPath));
        foreach (Axis a in result.Axes)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"label\":{name},\"axis\":\"{a.Name}\",\"frames\":{result.Posed},\"median\":{a.Median:F2},\"p95\":{a.P95:F2},\"gain\":{a.Gain:F3}}}"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"label\":{name},\"axis\":\"rotation\",\"frames\":{result.Posed},\"faceFrames\":{result.FaceFrames},\"median\":{result.MedianAngle:F2},\"p95\":{result.P95Angle:F2}}}"));
        return 0;
    }

    /// <summary>An angle in degrees wrapped into (−180, 180].</summary>
    public static double Wrap(double degrees)
    {
        double w = degrees % 360;
        return w > 180 ? w - 360 : w <= -180 ? w + 360 : w;
    }
}
