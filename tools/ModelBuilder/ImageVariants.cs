using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>
/// Copies of the training photos as a camera may also see them: brighter, darker, softer and
/// coarser. With only a few dozen faces to learn from, these keep the re-learned leaves from
/// fitting one photo's lighting and sharpness.
/// </summary>
public static class ImageVariants
{
    /// <summary>Each variant's name and how it is made from an RGBA image.</summary>
    public static IReadOnlyList<(string Name, Func<Mat, Mat> Make)> All { get; } =
    [
        ("brighter", image => Gamma(image, 0.6)),
        ("darker", image => Gamma(image, 1.6)),
        ("blurred", image => Blur(image, 1.5)),
        ("half resolution", HalfResolution),
    ];

    /// <summary>The samples followed by every variant of each (the same faces and boxes on a changed image).</summary>
    public static List<FaceSample> With(IReadOnlyList<FaceSample> samples)
    {
        var result = new List<FaceSample>(samples);
        foreach (var (_, make) in All)
        foreach (var group in samples.GroupBy(s => s.Image))
        {
            Mat changed = make(group.Key);
            result.AddRange(group.Select(s => s with { Image = changed }));
        }
        return result;
    }

    private static Mat Gamma(Mat image, double gamma)
    {
        using var table = new Mat(1, 256, MatType.CV_8UC1);
        for (int i = 0; i < 256; i++)
            table.Set(0, i, (byte)Math.Round(255 * Math.Pow(i / 255.0, gamma)));
        var result = new Mat();
        Cv2.LUT(image, table, result);
        return result;
    }

    private static Mat Blur(Mat image, double sigma)
    {
        var result = new Mat();
        Cv2.GaussianBlur(image, result, new Size(0, 0), sigma);
        return result;
    }

    private static Mat HalfResolution(Mat image)
    {
        using var small = new Mat();
        Cv2.Resize(image, small, new Size(image.Cols / 2, image.Rows / 2), 0, 0, InterpolationFlags.Area);
        var result = new Mat();
        Cv2.Resize(small, result, image.Size(), 0, 0, InterpolationFlags.Linear);
        return result;
    }
}
