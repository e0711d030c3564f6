using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>RGBA frames with copies of the fixture face pasted onto a plain backdrop, for face search tests.</summary>
public static class FaceCanvas
{
    /// <summary>A <paramref name="width"/> × <paramref name="height"/> frame with the fixture photo's crop (240 px square) pasted, scaled, with its top-left corner at each place.</summary>
    public static Mat Compose(int width, int height, params (int X, int Y, double Scale)[] faces)
    {
        var frame = new Mat(height, width, MatType.CV_8UC4, new Scalar(90, 90, 90, 255));
        using Mat face = TestData.FaceRgba();
        foreach (var (x, y, scale) in faces)
        {
            using var scaled = new Mat();
            Cv2.Resize(face, scaled, new Size(), scale, scale, InterpolationFlags.Area);
            var target = new Rect(x, y, scaled.Cols, scaled.Rows);
            var visible = target.Intersect(new Rect(0, 0, width, height));
            using var source = new Mat(scaled, new Rect(visible.X - x, visible.Y - y, visible.Width, visible.Height));
            using var destination = new Mat(frame, visible);
            source.CopyTo(destination);
        }
        return frame;
    }
}
