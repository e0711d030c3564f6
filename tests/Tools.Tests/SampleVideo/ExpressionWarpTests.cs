/*
 * Checks the face warp on a drawn face and the timeline that drives the eyes and mouth through a
 * clip. Face draws an image with matching landmarks, ExpressionWarp.Apply changes it in place, and
 * Dark measures how much of a box is dark before and after. The timeline test needs no image: it
 * reads the state of each frame and checks the order and length of the two events.
 */
using ArStudio.Tools.SampleVideo;
using OpenCvSharp;

namespace ArStudio.Tools.Tests.SampleVideo;

public sealed class ExpressionWarpTests
{
    private static readonly Scalar Skin = new(150, 170, 210);

    // A flat face: skin, a dark eye between landmarks 36..41 (and 42..47), a red lower lip under the mouth line.
    private static (Mat Image, Point2f[] Landmarks) Face()
    {
        var image = new Mat(240, 320, MatType.CV_8UC3, Skin);
        // All 68 landmarks start at one point in the middle of the face; the ones set below get
        // real places.
        var p = Enumerable.Repeat(new Point2f(160, 120), 68).ToArray();
        foreach (int first in new[] { 36, 42 })
        {
            float x0 = first == 36 ? 80 : 200;
            // Each eye is 40 px wide and 12 px high: corners at first and first + 3, upper lid at
            // + 1 and + 2, lower lid at + 4 and + 5.
            p[first] = new(x0, 80); p[first + 3] = new(x0 + 40, 80);
            p[first + 1] = new(x0 + 13, 74); p[first + 2] = new(x0 + 27, 74);
            p[first + 4] = new(x0 + 27, 86); p[first + 5] = new(x0 + 13, 86);
            Cv2.Ellipse(image, new Point(x0 + 20, 80), new Size(16, 6), 0, 0, 360, new Scalar(40, 40, 40), -1);
        }
        p[48] = new(120, 170); p[54] = new(200, 170); p[62] = new(160, 168); p[66] = new(160, 172); p[8] = new(160, 225);
        Cv2.Rectangle(image, new Rect(130, 172, 60, 6), new Scalar(40, 40, 200), -1);
        return (image, p);
    }

    private static double Dark(Mat image, Rect box)
    {
        using var grey = image.CvtColor(ColorConversionCodes.BGR2GRAY);
        using var roi = new Mat(grey, box);
        using var mask = new Mat();
        // Pixels with a grey value of 80 or less count as dark. The eye (grey 40) does, while skin
        // (about 180) and the red lip (about 88) do not, so a lip is not mistaken for the gap.
        Cv2.Threshold(roi, mask, 80, 255, ThresholdTypes.BinaryInv);
        return Cv2.CountNonZero(mask) / (double)(box.Width * box.Height);
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(0.5, 0.0)]
    [InlineData(0.0, 1.0)]
    public void The_lids_close_over_the_eyes_and_the_mouth_opens_over_a_gap(double closure, double opening)
    {
        var (image, landmarks) = Face();
        // Apply overwrites its input, so the comparison needs a copy taken first.
        using var original = image.Clone();
        ExpressionWarp.Apply(image, landmarks, closure, opening);

        // The eye's middle, where the lid closes fully (towards the corners the closure fades).
        var eye = new Rect(92, 72, 16, 16);
        double darkBefore = Dark(original, eye), darkAfter = Dark(image, eye);
        // With closure 0 the share must match exactly, also when the mouth opens: the mouth warp
        // may not reach the eyes. Half closed is given a wide range.
        if (closure == 0) Assert.Equal(darkBefore, darkAfter);
        else if (closure == 1) Assert.True(darkAfter < 0.4 * darkBefore, $"the shut eye is still {darkAfter:P0} dark ({darkBefore:P0} open)");
        else Assert.InRange(darkAfter, 0.3 * darkBefore, 0.9 * darkBefore);

        // The gap below the mouth line (y 170) is 0.35 of the mouth's width (28 px) at the centre; the lip below it
        // (rows 172..177) moves down by the gap, the chin (to y 225) squeezed: to rows 199..201.
        var gap = new Rect(150, 172, 20, 20);
        if (opening == 0) Assert.Equal(0.0, Cv2.Norm(new Mat(original, gap), new Mat(image, gap)));
        else
        {
            Assert.True(Dark(image, gap) > 0.9, "no dark gap under the mouth line");
            // At takes row before column, so this is x 160, y 200. Channels are BGR: Item2 is red
            // and Item0 blue.
            var lip = image.At<Vec3b>(200, 160);
            Assert.True(lip.Item2 > 150 && lip.Item0 < 90, $"the lower lip is not under the gap ({lip})");
        }
        if (closure == 0 && opening == 0) Assert.Equal(0.0, Cv2.Norm(original, image));
        image.Dispose();
    }

    [Fact]
    public void The_clip_shuts_the_eyes_and_reopens_them_before_the_mouth_opens_and_closes()
    {
        var eyes = Enumerable.Range(0, ExpressionTimeline.FrameCount).Select(ExpressionTimeline.EyeState).ToList();
        var mouth = Enumerable.Range(0, ExpressionTimeline.FrameCount).Select(ExpressionTimeline.MouthState).ToList();
        // Collapses repeats into one word per run, so "open open moving shut shut" becomes "open
        // moving shut" and the test does not depend on exact frame numbers.
        string Runs(IEnumerable<string> states) => string.Join(" ", states.Aggregate(new List<string>(), (runs, s) =>
        {
            if (runs.Count == 0 || runs[^1] != s) runs.Add(s);
            return runs;
        }));
        Assert.Equal("open moving shut moving open", Runs(eyes));
        Assert.Equal("closed moving open moving closed", Runs(mouth));
        // The eyes' last moving frame must come before the mouth's first one.
        Assert.True(eyes.LastIndexOf("moving") < mouth.IndexOf("moving"), "the two events overlap");
        Assert.True(eyes.Count(s => s == "shut") >= 30 && mouth.Count(s => s == "open") >= 30, "each event holds for a second or more");
    }
}
