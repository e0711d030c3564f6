using System.Text.Json;
using OpenCvSharp;

namespace ArStudio.App.Commands;

/// <summary>
/// The landmarks' RMS frame-to-frame movement, px: over the frames where the video's sidecar says the face is still
/// (counted once it has been still for <see cref="Settle"/> frames, as the filter evaluation counts), or over all
/// frames without a sidecar. Only pairs of consecutive frames that both have landmarks count.
/// </summary>
internal sealed class LandmarkJitter
{
    public const int Settle = 5;

    private readonly (int From, int To)? still;
    private Point2f[]? previous;
    private int previousFrame = -2;
    private double sum;
    private long terms;
    private int pairs;

    private LandmarkJitter((int From, int To)? still) => this.still = still;

    /// <summary>The sidecar's file name for a video ("NAME.truth.json").</summary>
    public static string SidecarName(string video) => Path.GetFileNameWithoutExtension(video) + ".truth.json";

    /// <summary>For <paramref name="video"/>: its still frames when a readable sidecar ("NAME.truth.json") lies beside it.</summary>
    public static LandmarkJitter For(string video)
    {
        string sidecar = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(video))!, SidecarName(video));
        try
        {
            using var stream = File.OpenRead(sidecar);
            using var json = JsonDocument.Parse(stream);
            if (json.RootElement.TryGetProperty("stillFrom", out var from) && json.RootElement.TryGetProperty("stillTo", out var to)
                && from.TryGetInt32(out int f) && to.TryGetInt32(out int t) && t > f)
                return new LandmarkJitter((f, t));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
        }
        return new LandmarkJitter(null);
    }

    public void Add(int frame, IReadOnlyList<Point2f>? points)
    {
        bool counted = still is not { } s || (frame >= s.From + Settle && frame <= s.To);
        if (points != null && counted && previous != null && previousFrame == frame - 1 && previous.Length == points.Count)
        {
            for (int i = 0; i < points.Count; i++)
            {
                float dx = points[i].X - previous[i].X, dy = points[i].Y - previous[i].Y;
                sum += dx * dx + dy * dy;
            }
            terms += points.Count;
            pairs++;
        }
        if (points == null)
        {
            previous = null;
            return;
        }
        if (previous?.Length != points.Count)
            previous = new Point2f[points.Count];
        for (int i = 0; i < points.Count; i++)
            previous[i] = points[i];
        previousFrame = frame;
    }

    /// <summary>", jitter 1.043 px over 54 still frames" (or "… over 300 frames" without a sidecar; "n/a" without a pair).</summary>
    public string Summary() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $", jitter {(terms == 0 ? "n/a" : $"{Math.Sqrt(sum / terms):F3} px")} over {pairs} {(still is null ? "frames" : "still frames")}");
}
