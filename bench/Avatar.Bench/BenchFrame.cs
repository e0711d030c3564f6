using OpenCvSharp;

namespace ArStudio.Avatar.Bench;

/// <summary>The benchmarks' camera image: 640x480 RGBA holding the fixture face at a webcam's size (a face box of about a third of the width).</summary>
public static class BenchFrame
{
    public static Mat WithFixtureFace()
    {
        // The fixture is a tight crop of the face: at 288 px the cascade's face box is about a third of the width.
        const int px = 288;
        var frame = new Mat(480, 640, MatType.CV_8UC4, new Scalar(60, 60, 60, 255));
        using (Mat bgr = Cv2.ImRead(Fixture("astronaut_face.jpg"), ImreadModes.Color))
        using (Mat rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA))
        using (Mat sized = rgba.Resize(new Size(px, px)))
            sized.CopyTo(frame[new Rect((640 - px) / 2, (480 - px) / 2, px, px)]);
        return frame;
    }

    private static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "tests", "TestSupport", "Fixtures", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }
}
