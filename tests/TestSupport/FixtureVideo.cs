using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A short Motion-JPEG AVI whose frame i is a flat grey of <see cref="GreyOf"/>(i), so a reader can tell the frames apart.</summary>
public static class FixtureVideo
{
    public static byte GreyOf(int index) => (byte)(20 + 40 * index % 220);

    public static string Write(string path, int frames, double fps, int width = 64, int height = 48, Func<int, Mat>? frameOf = null)
    {
        using var writer = new VideoWriter(path, FourCC.MJPG, fps, new Size(width, height));
        if (!writer.IsOpened()) throw new InvalidOperationException("cannot write " + path);
        for (int i = 0; i < frames; i++)
        {
            using Mat frame = frameOf?.Invoke(i) ?? new Mat(height, width, MatType.CV_8UC3, Scalar.All(GreyOf(i)));
            writer.Write(frame);
        }
        return path;
    }

    /// <summary>Which fixture frame an RGBA frame is, by its mean grey (−1 when none is close).</summary>
    public static int IndexOf(Mat rgba, int frames)
    {
        double grey = Cv2.Mean(rgba).Val0;
        for (int i = 0; i < frames; i++)
            if (Math.Abs(grey - GreyOf(i)) < 8) return i;
        return -1;
    }
}
