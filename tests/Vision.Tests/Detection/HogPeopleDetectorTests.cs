using ArStudio.Vision.Detection;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Detection;

/// <summary>The people detector on OpenCV's clip of people walking, at the size the people scene searches.</summary>
public sealed class HogPeopleDetectorTests
{
    private static string Clip => Path.Combine(TestData.Packaged, "vtest.avi");

    private static Mat RgbaFrame(int index)
    {
        using var capture = new VideoCapture(Clip);
        Assert.True(capture.IsOpened(), $"{Clip} does not open (scripts/setup.sh copies it from opencv-doc)");
        capture.Set(VideoCaptureProperties.PosFrames, index);
        using var bgr = new Mat();
        Assert.True(capture.Read(bgr) && !bgr.Empty(), $"frame {index} of {Clip} could not be read");
        var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        return rgba;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    [InlineData(700)]
    public void Finds_people_walking_with_boxes_of_their_size_inside_the_frame(int index)
    {
        using var frame = RgbaFrame(index);
        using var detector = new HogPeopleDetector();
        var people = detector.Detect(frame);
        Assert.NotEmpty(people);
        foreach (var box in people)
        {
            Assert.True(box.X >= -box.Width / 4 && box.Right <= frame.Cols + box.Width / 4 && box.Y >= -box.Height / 4 && box.Bottom <= frame.Rows + box.Height / 4,
                $"frame {index}: box {box} is outside the {frame.Cols}x{frame.Rows} frame");
            // The people in the clip stand about 80..130 px tall (a box reaches ~195 with its margin); one much larger marks a group or a search at too small a size.
            Assert.InRange(box.Height, 60, 200);
        }
    }

    [Fact]
    public void Finds_nobody_on_an_empty_road()
    {
        using var frame = RgbaFrame(0);
        frame.SetTo(new Scalar(120, 120, 120, 255));
        using var detector = new HogPeopleDetector();
        Assert.Empty(detector.Detect(frame));
    }
}
