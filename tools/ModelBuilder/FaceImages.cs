using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>Loads the face photos of a folder (JPEG/PNG) as measurement samples.</summary>
public static class FaceImages
{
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
