/*
 * Scores made-up tracker output against a ten-frame truth whose right answers can be worked out by
 * hand. Truth gives the true anchor of each frame, Line writes one tracker line with a chosen
 * horizontal error, and Runs combines them into cases with their expected scores. The last test
 * covers input that must be refused.
 */
using ArStudio.Tools.FloorVideo;

namespace ArStudio.Tools.Tests.FloorVideo;

public sealed class ClipScoreTests
{
    /// <summary>Ten frames, the anchor truly at (100 + i, 200); the shake is frames 4 and 5.</summary>
    private static FloorTruthFile Truth() => new("clip.avi", "planks", 640, 480, 30, 640, 1.45, 38, [4, 6],
        Enumerable.Range(0, 10).Select(i => new FloorTruthFrame(i, [1, 0, i, 0, 1, 0, 0, 0, 1], [100.0 + i, 200])).ToList());

    /// <summary>
    /// The true x is 100 + i, so dx is the error in pixels: frame 3 with dx 20 reports 123.
    /// </summary>
    private static string Line(int i, bool tracking, double dx) =>
        $"{{\"frame\":{i},\"tracking\":{(tracking ? "true" : "false")},\"anchor_px\":[{100 + i + dx},200],\"floor_h\":null,\"ms\":1}}";

    /// <summary>
    /// Errors 0..9 have median 4, the lower middle value and not 4.5. Recovery counts from frame 6,
    /// the first after the shake, to the first tracked frame within 6 px, and is null if none
    /// comes. Frames 6 and 7 lost on the way back count as recovery 2, not as lost outside.
    /// </summary>
    public static TheoryData<string, string[], double, double, int, int, int?> Runs => new()
    {
        // name, lines, median, p95, lost in shake, lost outside, recovery frames
        { "exact", Enumerable.Range(0, 10).Select(i => Line(i, true, 0)).ToArray(), 0, 0, 0, 0, 0 },
        { "errors 0..9 px", Enumerable.Range(0, 10).Select(i => Line(i, true, i)).ToArray(), 4, 9, 0, 0, 0 },
        { "never back within 6 px", Enumerable.Range(0, 10).Select(i => Line(i, true, i < 6 ? 0 : 20)).ToArray(), 0, 20, 0, 0, null },
        { "lost in the shake, back at its end", Enumerable.Range(0, 10).Select(i => Line(i, i is < 4 or >= 6, 0)).ToArray(), 0, 0, 2, 0, 0 },
        { "back two frames after the shake", Enumerable.Range(0, 10).Select(i => Line(i, i is < 4 or >= 8, 0)).ToArray(), 0, 0, 2, 0, 2 },
        { "lost before the shake", Enumerable.Range(0, 10).Select(i => Line(i, i != 1, 0)).ToArray(), 0, 0, 0, 1, 0 },
        { "tracked but off after the shake", Enumerable.Range(0, 10).Select(i => Line(i, true, i is 6 or 7 ? 10 : 0)).ToArray(), 0, 10, 0, 0, 2 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Scores_the_anchor_against_the_truth(string name, string[] lines, double median, double p95, int lostInShake, int lostOutside, int? recovery)
    {
        var summary = "{\"summary\":\"surface-track\",\"frames\":10}";
        ClipScore score = ClipScore.Measure(Truth(), [.. lines, summary]);
        Assert.True(median == score.MedianPx, $"{name}: median {score.MedianPx}");
        Assert.True(p95 == score.P95Px, $"{name}: p95 {score.P95Px}");
        Assert.Equal(lostInShake, score.LostInShake);
        Assert.Equal(lostOutside, score.LostOutsideShake);
        Assert.Equal(recovery, score.RecoveryFrames);
    }

    [Fact]
    public void A_frame_beyond_the_truth_or_a_track_without_frames_is_refused()
    {
        // Truth ends at frame 9, so frame 10 is the first without a match.
        Assert.Throws<InvalidDataException>(() => ClipScore.Measure(Truth(), [Line(10, true, 0)]));
        Assert.Throws<InvalidDataException>(() => ClipScore.Measure(Truth(), ["{\"summary\":\"surface-track\"}"]));
    }
}
