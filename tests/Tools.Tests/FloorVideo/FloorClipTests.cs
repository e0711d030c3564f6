/*
 * Runs the floor video command line in process, then reads back the clip and the truth file it
 * wrote. The build test checks frame size and count, then that each frame's anchor agrees with its
 * homography. The other theory feeds in bad arguments and expects exit code 2.
 */
using ArStudio.Platform.Ar;
using ArStudio.Tools.FloorVideo;
using OpenCvSharp;

namespace ArStudio.Tools.Tests.FloorVideo;

public sealed class FloorClipTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one writes to its own directory and
    /// Dispose removes it.
    /// </summary>
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-floorclip-").FullName;

    public void Dispose() => Directory.Delete(temp, true);

    [Theory]
    [InlineData("planks")]
    [InlineData("terrazzo")]
    public void Builds_a_readable_clip_with_its_truth(string texture)
    {
        string clip = Path.Combine(temp, $"floor_{texture}.avi");
        Assert.Equal(0, FloorVideoCli.Run(["build", "--texture", texture, "--out", clip, "--frames", "4"], TextWriter.Null, TextWriter.Null));

        using var capture = new VideoCapture(clip);
        int frames = 0;
        using var frame = new Mat();
        while (capture.Read(frame) && !frame.Empty())
        {
            Assert.Equal(new Size(640, 480), frame.Size());
            frames++;
        }
        Assert.Equal(4, frames);

        var truth = FloorTruthFile.Load(FloorTruthFile.PathFor(clip));
        Assert.Equal(texture, truth.Texture);
        Assert.Equal(4, truth.Frames.Count);
        // The first anchor is the centre of a 640x480 frame; rounding to nine places absorbs
        // floating-point residue from the homography.
        Assert.Equal([320.0, 240.0], truth.Frames[0].AnchorPx.Select(v => Math.Round(v, 9)));
        // The anchor of each frame is the first frame's centre carried by that frame's homography.
        foreach (var f in truth.Frames)
        {
            var carried = Homography.Apply(f.FloorH, new Point2d(320, 240));
            Assert.Equal(f.AnchorPx[0], carried.X, 6);
            Assert.Equal(f.AnchorPx[1], carried.Y, 6);
        }
        // A finished build must leave no partial file beside the clip.
        Assert.False(File.Exists(clip + ".partial.avi"));
    }

    [Theory]
    [InlineData("build", "--texture", "marble", "--out", "x.avi")]
    [InlineData("build", "--out", "x.avi")]
    [InlineData("evaluate", "--truth", "missing.json", "--track", "missing.jsonl")]
    [InlineData("paint", "--out", "x.avi")]
    public void Bad_input_exits_with_2_and_one_line(params string[] args)
    {
        var error = new StringWriter();
        // The rows cover an unknown texture, no texture, missing files and an unknown command.
        Assert.Equal(2, FloorVideoCli.Run(args, TextWriter.Null, error));
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
