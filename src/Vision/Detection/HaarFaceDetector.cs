using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;

namespace ArStudio.Vision.Detection;

/// <summary>
/// Face search with an OpenCV Haar cascade on the equalised grey image of an RGBA frame:
/// scale step 1.1, 2 neighbours, faces at least a fifth of the image in each direction.
/// </summary>
public sealed class HaarFaceDetector : IFaceDetector
{
    public const string CascadeFileName = "haarcascade_frontalface_alt.xml";
    public const string NotLoadedPrefix = "cascade file is not loaded. Please copy from ";

    private readonly CascadeClassifier cascade;
    private readonly Mat grey = new();
    // The search's native result and the list offered from it, reused from search to search.
    private readonly VectorOfRect found = new();
    private readonly List<Rect> faces = [];
    private int[] corners = [];
    private InputArray? greyIn;
    private OutputArray? greyOut;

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

    /// <summary>
    /// Face rectangles of an RGBA frame, in the cascade's output order (empty without a cascade).
    /// The list is the detector's own and holds the next search's result after that search.
    /// </summary>
    public IReadOnlyList<Rect> Detect(Mat rgba)
    {
        faces.Clear();
        if (!IsLoaded)
            return faces;
        // The grey matrix's wrappers are kept; only the frame's is made per search.
        greyIn ??= InputArray.Create(grey);
        greyOut ??= OutputArray.Create(grey);
        using (var frame = InputArray.Create(rgba))
            NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(frame.CvPtr, greyOut.CvPtr, (int)ColorConversionCodes.RGBA2GRAY, 0));
        GC.KeepAlive(rgba);
        NativeMethods.HandleException(NativeMethods.imgproc_equalizeHist(greyIn.CvPtr, greyOut.CvPtr));
        var minSize = new Size((int)(grey.Cols * 0.2), (int)(grey.Rows * 0.2));
        // The native call into the kept vector: the wrapper would make a new vector and array on every search.
        NativeMethods.HandleException(NativeMethods.objdetect_CascadeClassifier_detectMultiScale1(
            cascade.CvPtr, grey.CvPtr, found.CvPtr, 1.1, 2, (int)HaarDetectionTypes.ScaleImage, minSize, new Size()));
        GC.KeepAlive(grey);
        int count = found.Size;
        if (corners.Length < 4 * count) corners = new int[4 * count];
        if (count > 0) Marshal.Copy(found.ElemPtr, corners, 0, 4 * count);
        for (int i = 0; i < count; i++)
            faces.Add(new Rect(corners[4 * i], corners[4 * i + 1], corners[4 * i + 2], corners[4 * i + 3]));
        return faces;
    }

    public void Dispose()
    {
        greyIn?.Dispose();
        greyOut?.Dispose();
        grey.Dispose();
        found.Dispose();
        cascade.Dispose();
    }
}
