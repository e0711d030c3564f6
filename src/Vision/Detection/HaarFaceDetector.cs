using OpenCvSharp;

namespace ArStudio.Vision.Detection;

/// <summary>
/// Face search with an OpenCV Haar cascade on the equalised grey image of an RGBA frame:
/// scale step 1.1, 2 neighbours, faces at least a fifth of the image in each direction.
/// </summary>
public sealed class HaarFaceDetector : IDisposable
{
    public const string CascadeFileName = "haarcascade_frontalface_alt.xml";
    public const string NotLoadedPrefix = "cascade file is not loaded. Please copy from ";

    private readonly CascadeClassifier cascade;
    private readonly Mat grey = new();

    /// <summary>
    /// Loads the cascade from <paramref name="path"/>. When it is empty afterwards, an error line
    /// asking for the file goes to the log and <see cref="IsLoaded"/> is false: every search then finds nothing.
    /// </summary>
    public HaarFaceDetector(string path, IVisionLog log)
    {
        cascade = new CascadeClassifier();
        if (path.Length > 0 && File.Exists(path))
        {
            try
            {
                cascade.Load(path);
            }
            catch (OpenCVException)
            {
                // Reported below as an empty classifier.
            }
        }
        IsLoaded = !cascade.Empty();
        if (!IsLoaded)
            log.Error(NotLoadedPrefix + "the OpenCV data folder (" + CascadeFileName + ") into the packaged assets folder \"assets/packaged\".");
    }

    public bool IsLoaded { get; }

    /// <summary>Face rectangles of an RGBA frame, in the cascade's output order (empty without a cascade).</summary>
    public Rect[] Detect(Mat rgba)
    {
        if (!IsLoaded)
            return [];
        Cv2.CvtColor(rgba, grey, ColorConversionCodes.RGBA2GRAY);
        Cv2.EqualizeHist(grey, grey);
        var minSize = new Size((int)(grey.Cols * 0.2), (int)(grey.Rows * 0.2));
        return cascade.DetectMultiScale(grey, 1.1, 2, HaarDetectionTypes.ScaleImage, minSize, new Size());
    }

    public void Dispose()
    {
        grey.Dispose();
        cascade.Dispose();
    }
}
