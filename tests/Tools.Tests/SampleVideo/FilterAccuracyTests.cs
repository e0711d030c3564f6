/*
 * Checks the measurement of landmark filters: jitter on still frames, lag and RMS error on moving
 * ones. Face gives the true points of a simple motion, Truth wraps them as a ground-truth file,
 * and each test derives an output with a known delay or wobble, so the expected numbers follow by
 * arithmetic. The remaining tests cover reading track lines and the command line's error handling.
 */
using ArStudio.Tools.SampleVideo;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.Tests.SampleVideo;

public sealed class FilterAccuracyTests
{
    // 40 frames: the face moves right by 3 px a frame for 20 frames, then holds still for 20.
    private const int Moving = 20, Frames = 40;

    /// <summary>
    /// Frame 10 is shifted by 30 px; from frame 20 on the shift stays at 60 px.
    /// </summary>
    private static float Shift(int frame) => 3f * Math.Min(frame, Moving);

    private static Point2f[] Face(int frame) =>
        Enumerable.Range(0, 68).Select(i => new Point2f(200 + 2 * i + Shift(frame), 150 + (i % 9) * 5)).ToArray();

    /// <summary>
    /// The default of -1 gives frames without a hidden list; any index from 0 up hides that one
    /// point in every frame.
    /// </summary>
    private static GroundTruthFile Truth(int hiddenPoint = -1) => new("v", 640, 480, 30,
        Enumerable.Range(0, Frames).Select(f => new GroundTruthFrame(f, true, null,
            Face(f).Select(p => new[] { p.X, p.Y }).ToList(), hiddenPoint >= 0 ? [hiddenPoint] : null)).ToList());

    [Fact]
    public void An_output_half_way_between_two_frames_lags_half_a_frame()
    {
        // Each output lies midway between this frame and the one before, so during the move it
        // trails by half of 3 px, which is 1.5 px. The lag must therefore resolve fractions of a
        // frame. Max keeps frame 0 from asking for frame -1.
        var output = Enumerable.Range(0, Frames).ToDictionary(f => f, f =>
            Face(f).Zip(Face(Math.Max(0, f - 1)), (a, b) => LandmarkLayout.Midpoint(a, b)).ToArray());
        var result = FilterAccuracy.Measure("x", output, FilterAccuracy.TruthFor(Truth(), LandmarkLayout.Points68));
        Assert.Equal(0.5, result.Lag, 1);
        Assert.Equal(1.5, result.Rms, 3);
    }

    public static TheoryData<int, float, double, double, double> Outputs => new()
    {
        // delay in frames, alternating offset on still frames (px), expected lag, RMS error on moving frames, jitter
        { 0, 0f, 0, 0, 0 },
        { 2, 0f, 2, 6, 0 },          // two frames behind a 3 px/frame move: 6 px off
        { 0, 0.5f, 0, 0, 1.0 },      // ±0.5 px: 1 px between frames
        { 1, 0.25f, 1, 3, 0.5 },
    };

    [Theory]
    [MemberData(nameof(Outputs))]
    public void Jitter_lag_and_error_come_out_as_made(int delay, float wobble, double lag, double rms, double jitter)
    {
        // The delay repeats frame 0 at the start, which lies outside the measured moving frames.
        // The wobble is added only after frame 20 and flips sign every frame, so ±0.25 px makes
        // 0.5 px of jitter and leaves the moving error untouched.
        var output = Enumerable.Range(0, Frames).ToDictionary(f => f, f =>
            Face(Math.Max(0, f - delay)).Select(p => new Point2f(p.X + (f > Moving ? (f % 2 == 0 ? wobble : -wobble) : 0), p.Y)).ToArray());
        var result = FilterAccuracy.Measure("x", output, FilterAccuracy.TruthFor(Truth(), LandmarkLayout.Points68));
        Assert.Equal(68, result.Points);
        // Still: frames 25 … 39 (the truth unchanged for five frames); moving: 12 … 20 (every delay's truth is there).
        Assert.Equal(Frames - Moving - FilterAccuracy.Settle, result.StillFrames);
        // Both ends count: frames 12 to 20 are nine frames.
        Assert.Equal(Moving - FilterAccuracy.MaxDelay + 1, result.MovingFrames);
        Assert.Equal(lag, result.Lag, 1);
        Assert.Equal(rms, result.Rms, 3);
        Assert.Equal(jitter, result.Jitter, 3);
    }

    [Fact]
    public void A_hidden_point_is_left_out()
    {
        var output = Enumerable.Range(0, Frames).ToDictionary(f => f, f =>
        {
            var p = Face(f);
            // On odd frames point 5 jumps 50 px to the right, so it disturbs both the still and
            // the moving part.
            p[5] = new Point2f(p[5].X + (f % 2) * 50, p[5].Y); // a wild point
            return p;
        });
        // First shows that the wild point does raise the jitter when visible; without this, the
        // zeros below would prove little.
        Assert.True(FilterAccuracy.Measure("x", output, FilterAccuracy.TruthFor(Truth(), LandmarkLayout.Points68)).Jitter > 1);
        var result = FilterAccuracy.Measure("x", output, FilterAccuracy.TruthFor(Truth(hiddenPoint: 5), LandmarkLayout.Points68));
        Assert.Equal(0, result.Jitter, 6);
        Assert.Equal(0, result.Rms, 6);
    }

    [Fact]
    public void Track_lines_give_raw_and_each_filter_by_name()
    {
        string[] lines =
        [
            """{"frame":0,"landmarks":[[1,2],[3,4]],"filtered":{"kalman":[[1.5,2],[3,4]],"oneeuro":[[1,2],[3,4]]}}""",
            """{"frame":1,"landmarks":null,"filtered":{"kalman":null,"oneeuro":null}}""",
            """{"frame":2,"landmarks":[[5,6],[7,8]],"filtered":{"kalman":[[5,6],[7,8.5]],"oneeuro":[[5,6],[7,8]]}}""",
            "track: 3 frames",
        ];
        // Only the three JSON lines are passed on, not the closing text line.
        var series = FilterAccuracy.ReadTrack(lines.Take(3));
        Assert.Equal(["raw", "kalman", "oneeuro"], series.Keys);
        // Frame 1 has null landmarks and gets no entry at all, so a series can have gaps in its
        // frame numbers.
        Assert.Equal([0, 2], series["kalman"].Keys.Order());
        Assert.Equal(new Point2f(7, 8.5f), series["kalman"][2][1]);
        Assert.Equal(new Point2f(1, 2), series["raw"][0][0]);
    }

    [Theory]
    [InlineData("--truth t.json")]
    [InlineData("--track x.jsonl --truth")]
    [InlineData("--truth t.json --track x.jsonl --bogus")]
    public void Bad_arguments_print_the_usage_and_exit_with_2(string arguments)
    {
        string[] args = arguments.Split(' ');
        var output = new StringWriter();
        var error = new StringWriter();
        // The rows are a missing --track, an option without its value and an unknown option. The
        // usage goes to the error writer, and the normal output stays empty.
        Assert.Equal(2, FilterAccuracy.Run(args, output, error));
        Assert.Equal("", output.ToString());
        Assert.Equal(FilterAccuracy.Usage, error.ToString().Trim());
    }

    [Fact]
    public void A_missing_track_file_is_one_error_line()
    {
        string truth = Path.GetTempFileName();
        try
        {
            // The truth file is real and loadable, so the failure can only come from the missing
            // track.
            Truth().Save(truth);
            var error = new StringWriter();
            Assert.Equal(2, FilterAccuracy.Run(["--truth", truth, "--track", "/nonexistent/track.jsonl"], new StringWriter(), error));
            Assert.StartsWith("filter-accuracy: ", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            File.Delete(truth);
        }
    }
}
