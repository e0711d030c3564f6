/*
 * Compares a tracker's JSON lines with the floor clip's true anchor positions and condenses them
 * into one record. Measure reads the lines once, sorting each frame into tracked or lost and
 * collecting pixel errors, then takes the percentiles from the sorted errors. Recovery is the
 * first match in line order, so the lines must come in frame order.
 */
using System.Globalization;
using System.Text.Json;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// A surface-track run scored against the floor clip's truth: the anchor's error in pixels over
/// the tracked frames (median, p95, max), frames lost in and outside the shake, and how long after
/// the shake tracking is back within 6 px (0: it already was when the shake ended).
/// </summary>
public sealed record ClipScore(int Frames, int Tracked, double MedianPx, double P95Px, double MaxPx, int LostInShake, int LostOutsideShake, int? RecoveryFrames, double? RecoveryMs)
{
    public const double RecoveredWithinPx = 6;

    public static ClipScore Measure(FloorTruthFile truth, IEnumerable<string> trackLines)
    {
        var errors = new List<double>();
        int frames = 0, lostOutside = 0, lostInShake = 0;
        int? recovered = null;
        int shakeStart = truth.Shake[0], shakeEnd = truth.Shake[1];
        foreach (string line in trackLines)
        {
            using var json = JsonDocument.Parse(line);
            // Lines without a frame property are skipped and count towards nothing.
            if (!json.RootElement.TryGetProperty("frame", out var index))
                continue;
            int i = index.GetInt32();
            if (i < 0 || i >= truth.Frames.Count)
                throw new InvalidDataException($"frame {i} is not in the truth ({truth.Frames.Count} frames)");
            frames++;
            bool tracking = json.RootElement.GetProperty("tracking").GetBoolean();
            bool inShake = i >= shakeStart && i < shakeEnd;
            if (!tracking)
            {
                // A loss after the shake but before recovery enters neither count, since the
                // recovery delay already reflects it; once recovered, a new loss counts as
                // outside.
                if (inShake)
                    lostInShake++;
                else if (!(i >= shakeEnd && recovered == null))
                    lostOutside++;
                continue;
            }
            var anchor = json.RootElement.GetProperty("anchor_px");
            double dx = anchor[0].GetDouble() - truth.Frames[i].AnchorPx[0], dy = anchor[1].GetDouble() - truth.Frames[i].AnchorPx[1];
            double error = Math.Sqrt(dx * dx + dy * dy);
            errors.Add(error);
            if (i >= shakeEnd && recovered == null && error <= RecoveredWithinPx)
                recovered = i - shakeEnd;
        }
        if (frames == 0)
            throw new InvalidDataException("no frame lines in the track");
        errors.Sort();
        // A null recovery stays null through the arithmetic; 3 frames at 30 fps give 100 ms.
        return new ClipScore(frames, errors.Count, Percentile(errors, 0.5), Percentile(errors, 0.95), errors.Count > 0 ? errors[^1] : double.NaN,
            lostInShake, lostOutside, recovered, recovered * 1000.0 / truth.Fps);
    }

    /// <summary>
    /// Nearest rank without interpolation, on a list that must be ascending: of 10 errors, the
    /// median is index 4 and p95 is index ceil(9.5) - 1 = 9, the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"frames\":{Frames},\"tracked\":{Tracked},\"median_px\":{MedianPx:F3},\"p95_px\":{P95Px:F3},\"max_px\":{MaxPx:F3},\"lost_in_shake\":{LostInShake},\"lost_outside_shake\":{LostOutsideShake},\"recovery_frames\":{(RecoveryFrames?.ToString(CultureInfo.InvariantCulture) ?? "null")},\"recovery_ms\":{(RecoveryMs is { } ms ? ms.ToString("F1", CultureInfo.InvariantCulture) : "null")}}}");
}
