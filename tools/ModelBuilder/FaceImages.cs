using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>Loads the face photos of a folder (JPEG/PNG) as measurement samples.</summary>
public static class FaceImages
{
    /// <summary>A sample's 68 reference points in the normalised coordinates of its face box (dlib's inclusive corners at 0 and 1).</summary>
    public static float[] Normalised(FaceSample sample)
    {
        float w = sample.Rect.Width - 1, h = sample.Rect.Height - 1;
        return [.. sample.Reference68.SelectMany(p => new[] { (p.X - sample.Rect.X) / w, (p.Y - sample.Rect.Y) / h })];
    }

    /// <summary>The faces the models are built from: every other face of the folder, starting with the first.</summary>
    public static List<FaceSample> BuildHalf(IReadOnlyList<FaceSample> all) => [.. all.Where((_, i) => i % 2 == 0)];

    /// <summary>The faces kept apart for measuring: the other half.</summary>
    public static List<FaceSample> HeldOutHalf(IReadOnlyList<FaceSample> all) => [.. all.Where((_, i) => i % 2 == 1)];

    public static List<FaceSample> Load(string folder, SampleCollector collector)
    {
        var samples = new List<FaceSample>();
        foreach (string file in Directory.EnumerateFiles(folder).Where(f => f.EndsWith(".jpg") || f.EndsWith(".png")).Order())
        {
            using Mat bgr = Cv2.ImRead(file, ImreadModes.Color);
            if (bgr.Empty())
                continue;
            var rgba = new Mat();
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            samples.AddRange(collector.FromImage(Path.GetFileName(file), rgba));
        }
        return samples;
    }
}
