/*
 * Checks the comparison of tracked head angles with the truth. Truth turns the angles in Turns
 * into a ground-truth file, and the main theory distorts the same angles by a known factor or
 * offset, so the expected median error and gain per axis are known beforehand. The other tests
 * cover parsing the two kinds of track line and the exit code for bad input.
 */
using System.Numerics;
using ArStudio.Tools.SampleVideo;

namespace ArStudio.Tools.Tests.SampleVideo;

public sealed class PoseAccuracyTests
{
    // Five frames with a face (pitch, yaw, roll) and one without.
    private static readonly double[][] Turns = [[0, 0, 0], [5, 20, -4], [-10, -30, 8], [12, 10, 2], [-3, 25, -12]];

    // The median of each axis's |turn| above.
    private static readonly double[] MedianTurn = [5, 20, 4];

    private static GroundTruthFile Truth()
    {
        var frames = Turns.Select((e, i) => new GroundTruthFrame(i, true, new GroundTruthPose(e[2], 1, [0, 0], [0, 0], new double[9], e), null)).ToList();
        // The sixth frame has neither face nor pose, and must not count among the face frames.
        frames.Add(new GroundTruthFrame(frames.Count, false, null, null));
        return new GroundTruthFile("v", 640, 480, 30, frames);
    }

    [Theory]
    // Exact angles, and the same angles as the avatar wraps them into [0, 360).
    [InlineData(1.0, 0.0, 0.0)]
    [InlineData(1.0, 360.0, 0.0)]
    // A solve that turns half as far: the error is half the turn, the gain one half.
    [InlineData(0.5, 0.0, 0.5)]
    public void Errors_and_gain_follow_the_tracked_turn(double factor, double offset, double errorShare)
    {
        // Only negative angles get the offset, as in a wrap to [0, 360): a roll of -4 becomes 356.
        // Measured plainly that would be 360° off, so Measure has to compare angles around the
        // circle.
        var tracked = Turns.Select((e, i) => (i, new Vector3((float)(factor * e[0] + (e[0] < 0 ? offset : 0)), (float)(factor * e[1] + (e[1] < 0 ? offset : 0)), (float)(factor * e[2] + (e[2] < 0 ? offset : 0)))))
            .ToDictionary(p => p.i, p => p.Item2);
        PoseAccuracy.Result result = PoseAccuracy.Measure(Truth(), tracked);
        Assert.Equal(5, result.FaceFrames);
        Assert.Equal(5, result.Posed);
        for (int a = 0; a < 3; a++)
        {
            // With factor 0.5 the yaw error is half of 20, so 10°, and the gain 0.5. The wrapped
            // case expects no error and gain 1.
            double expectedMedian = errorShare * MedianTurn[a];
            Assert.Equal(expectedMedian, result.Axes[a].Median, 3);
            Assert.Equal(factor, result.Axes[a].Gain, 3);
        }
        if (errorShare == 0)
            Assert.True(result.P95Angle < 0.01, $"rotation error {result.P95Angle}°");
        else
            Assert.True(result.MedianAngle > 1, $"rotation error {result.MedianAngle}°");
    }

    [Fact]
    public void Track_and_avatar_lines_are_read_and_frames_without_a_pose_are_skipped()
    {
        string[] lines =
        [
            """{"frame":0,"face":[1,2,3,4],"landmarks":[],"pose":{"rvec":[0,0,0],"tvec":[0,0,1],"euler":[1,2,3]},"ms":{}}""",
            """{"frame":1,"face":null,"landmarks":null,"pose":null,"ms":{}}""",
            """{"frame":2,"rect":[1,2,3,4],"points":[],"position":[0,0,0],"rotation":[0,0,0,1],"euler":[359,4,5],"ms":{}}""",
            """{"frames":3,"summary":true}""",
        ];
        Dictionary<int, Vector3> tracked = PoseAccuracy.ReadTrack(lines);
        // Frame 0 has its angles inside pose, frame 2 at the top level; both forms are read. Frame
        // 1 with a null pose and the summary line without a frame number add nothing.
        Assert.Equal([0, 2], tracked.Keys.Order());
        Assert.Equal(new Vector3(1, 2, 3), tracked[0]);
        Assert.Equal(new Vector3(359, 4, 5), tracked[2]);
    }

    [Theory]
    [InlineData("--truth")]
    [InlineData("--truth /no/such/truth.json --track /no/such/track.jsonl")]
    [InlineData("--truth x --track y --bogus z")]
    public void Bad_input_exits_2_with_one_line(string line)
    {
        string[] args = line.Split(' ');
        var output = new StringWriter();
        var error = new StringWriter();
        // The rows are an option without a value, files that do not exist and an unknown option.
        Assert.Equal(2, PoseAccuracy.Run(args, output, error));
        Assert.Equal("", output.ToString());
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
