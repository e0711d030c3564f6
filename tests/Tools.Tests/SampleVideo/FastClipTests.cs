/*
 * Reads the truth sidecar of the fast clip, without decoding the video, and checks that the motion
 * is fast and wide yet never loses the face. Speed and travel come from the pose centres, size and
 * visibility from the landmarks.
 */
using ArStudio.Tools.SampleVideo;

namespace ArStudio.Tools.Tests.SampleVideo;

/// <summary>The packaged fast clip and its sidecar, as scripts/setup.sh builds them.</summary>
public sealed class FastClipTests
{
    [Fact]
    public void The_face_stays_in_view_at_a_webcams_size_and_sweeps_across_the_frame_fast()
    {
        string path = Path.Combine(TestData.Packaged, GroundTruthFile.NameFor("face_fast.avi"));
        Assert.True(File.Exists(path), $"{path} is missing: run scripts/setup.sh");
        GroundTruthFile truth = GroundTruthFile.Load(path);
        Assert.Equal(HeadMotion.FrameCount, truth.Frames.Count);
        Assert.All(truth.Frames, f => Assert.True(f.Face && f.Landmarks != null, $"frame {f.Index} has no face"));

        var centres = truth.Frames.Select(f => f.Pose!.Centre).ToList();
        // Pairs each centre with the next one and takes the longest step, in pixels per frame.
        double fastest = centres.Zip(centres.Skip(1), (a, b) => Math.Sqrt(Math.Pow(b[0] - a[0], 2) + Math.Pow(b[1] - a[1], 2))).Max();
        Assert.InRange(fastest, 20, 35);
        Assert.True(centres.Max(c => c[0]) - centres.Min(c => c[0]) > 0.5 * truth.Width, "the face should cross most of the frame");
        foreach (GroundTruthFrame frame in truth.Frames)
        {
            float[][] p = [.. frame.Landmarks!];
            Assert.All(p, q => Assert.True(q[0] >= 0 && q[0] < truth.Width && q[1] >= 0 && q[1] < truth.Height, $"frame {frame.Index}: a landmark leaves the frame"));
            // Landmarks 0 and 16 are the two ends of the jaw line. In a frame 640 px wide the
            // range would be about 115 to 230 px.
            double width = Math.Abs(p[16][0] - p[0][0]);
            Assert.InRange(width / truth.Width, 0.18, 0.36);
        }
    }
}
