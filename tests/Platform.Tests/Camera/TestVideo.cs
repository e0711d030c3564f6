using OpenCvSharp;

namespace ArStudio.Platform.Tests.Camera;

/// <summary>Small Motion-JPEG AVI files whose frame i is a flat colour with green = <see cref="GreenOf"/>(i) and a white top-left marker.</summary>
public static class TestVideo
{
    public static int GreenOf(int frame) => 16 + frame * 12;

    public const int Red = 220, Blue = 30;

    public static string Write(string folder, string name, int width, int height, int frames, double fps = 30)
    {
        string path = Path.Combine(folder, name);
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(width, height));
        if (!writer.IsOpened()) throw new InvalidOperationException("OpenCV cannot write MJPEG AVI here.");
        using var frame = new Mat(height, width, MatType.CV_8UC3);
        for (int i = 0; i < frames; i++)
        {
            frame.SetTo(new Scalar(Blue, GreenOf(i), Red));
            frame[new Rect(0, 0, width / 4, height / 4)].SetTo(Scalar.White);
            writer.Write(frame);
        }
        return path;
    }

    /// <summary>The frame index whose green value is nearest to the pixel's at (x, y) of an RGBA frame.</summary>
    public static int FrameIndexAt(Mat rgba, int x, int y)
    {
        var p = rgba.At<Vec4b>(y, x);
        return (int)Math.Round((p[1] - 16) / 12.0);
    }
}
