using System.Runtime.InteropServices;
using OpenCvSharp;
using OpenCvSharp.Internal;
using OpenCvSharp.Internal.Vectors;
using ArStudio.Vision.Search;

namespace ArStudio.Vision.Detection;

/// <summary>
/// Face search with an OpenCV Haar cascade on the equalised grey image of an RGBA frame:
/// scale step 1.1, 2 neighbours, faces at least a fifth of the image in each direction. <see cref="Detect"/>
/// searches the whole image; <see cref="FindFace"/> searches as its <see cref="Track"/> says.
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

    /// <summary>A tracked face's size may change by at most this factor from one search to the next to be found in its region.</summary>
    public const float RegionSizeChange = 1.5f;

    /// <summary>What the search remembers between frames, and its settings.</summary>
    public FaceTrack Track { get; } = new();

    /// <summary>
    /// This frame's face in an RGBA frame, found as <see cref="Track"/> says: in tracked mode the region around the
    /// last face first, for faces near its size (never below the whole image's minimum of a fifth of each side),
    /// the whole image on a miss and every <see cref="FaceTrack.WholeFrameEvery"/> frames, keeping the tracked
    /// face while it is found; in whole-frame mode the first face of a whole-image search. Null without a face.
    /// </summary>
    public Rect? FindFace(Mat rgba)
    {
        if (!IsLoaded)
        {
            Track.Lost();
            return null;
        }
        Equalise(rgba);
        FaceTrack track = Track;
        bool regionTried = false;
        if (track.RegionFirst)
        {
            regionTried = true;
            if (SearchRegion() is { } near)
                return near;
        }
        Search(grey.CvPtr, MinimumSize(), new Size(), 0, 0);
        GC.KeepAlive(grey);
        track.SearchedWholeFrame();
        if (faces.Count == 0)
        {
            track.Lost();
            return null;
        }
        int count = faces.Count;
        int closest = 0;
        if (track.Mode == FaceSearchMode.Tracked)
        {
            Span<FaceRect> rects = stackalloc FaceRect[count];
            for (int i = 0; i < count; i++) rects[i] = new FaceRect(faces[i].X, faces[i].Y, faces[i].Width, faces[i].Height);
            closest = track.Closest(rects);
            if (closest < 0 && track.Box != null && !regionTried)
            {
                // Moved too far for the overlap test: the region says whether the tracked face is still there.
                Rect first = faces[0];
                if (SearchRegion(count) is { } near)
                    return near;
                faces.Clear();
                faces.Add(first);
            }
            closest = Math.Max(0, closest);
        }
        Rect face = faces[closest];
        track.Found(new FaceRect(face.X, face.Y, face.Width, face.Height), SearchArea.WholeFrame, count);
        return face;
    }

    /// <summary>
    /// Face rectangles of an RGBA frame, in the cascade's output order (empty without a cascade).
    /// The list is the detector's own and holds the next search's result after that search.
    /// </summary>
    public IReadOnlyList<Rect> Detect(Mat rgba)
    {
        faces.Clear();
        if (!IsLoaded)
            return faces;
        Equalise(rgba);
        Search(grey.CvPtr, MinimumSize(), new Size(), 0, 0);
        GC.KeepAlive(grey);
        return faces;
    }

    private void Equalise(Mat rgba)
    {
        // The grey matrix's wrappers are kept; the frame's is a native one made per search (no managed object).
        greyIn ??= InputArray.Create(grey);
        greyOut ??= OutputArray.Create(grey);
        NativeMethods.HandleException(NativeMethods.core_InputArray_new_byMat(rgba.CvPtr, out IntPtr frame));
        try
        {
            NativeMethods.HandleException(NativeMethods.imgproc_cvtColor(frame, greyOut.CvPtr, (int)ColorConversionCodes.RGBA2GRAY, 0));
        }
        finally
        {
            NativeMethods.HandleException(NativeMethods.core_InputArray_delete(frame));
            GC.KeepAlive(rgba);
        }
        NativeMethods.HandleException(NativeMethods.imgproc_equalizeHist(greyIn.CvPtr, greyOut.CvPtr));
    }

    // The whole image's rule: a fifth of each side.
    private Size MinimumSize() => new((int)(grey.Cols * 0.2), (int)(grey.Rows * 0.2));

    // The equalised whole image cut to the tracked region (equalised as a whole, so a face looks as the whole-image
    // search sees it), searched for faces near the tracked size; null when it holds none.
    private Rect? SearchRegion(int wholeFrameCount = 0)
    {
        FaceRect region = Track.Region()!.Value;
        int x0 = Math.Max(0, (int)MathF.Floor(region.X)), y0 = Math.Max(0, (int)MathF.Floor(region.Y));
        int x1 = Math.Min(grey.Cols, (int)MathF.Ceiling(region.X + region.Width)), y1 = Math.Min(grey.Rows, (int)MathF.Ceiling(region.Y + region.Height));
        faces.Clear();
        Size rule = MinimumSize();
        if (x1 - x0 < rule.Width || y1 - y0 < rule.Height)
            return null;
        float size = Track.BoxSize();
        var min = new Size(Math.Max(rule.Width, (int)(size / RegionSizeChange)), Math.Max(rule.Height, (int)(size / RegionSizeChange)));
        int largest = Math.Max((int)MathF.Ceiling(size * RegionSizeChange), Math.Max(min.Width, min.Height));
        // A native header over the region, so that no managed matrix is made per search.
        NativeMethods.HandleException(NativeMethods.core_Mat_new7(grey.CvPtr, new Rect(x0, y0, x1 - x0, y1 - y0), out IntPtr roi));
        try
        {
            Search(roi, min, new Size(largest, largest), x0, y0);
        }
        finally
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_delete(roi));
            GC.KeepAlive(grey);
        }
        if (faces.Count == 0)
            return null;
        int count = faces.Count;
        Span<FaceRect> rects = stackalloc FaceRect[count];
        for (int i = 0; i < count; i++) rects[i] = new FaceRect(faces[i].X, faces[i].Y, faces[i].Width, faces[i].Height);
        Rect face = faces[Math.Max(0, Track.Closest(rects))];
        Track.Found(new FaceRect(face.X, face.Y, face.Width, face.Height), SearchArea.Region, Math.Max(count, wholeFrameCount));
        return face;
    }

    // One cascade search into the kept list, shifted by the searched part's origin.
    private void Search(IntPtr image, Size minSize, Size maxSize, int offsetX, int offsetY)
    {
        faces.Clear();
        // The native call into the kept vector: the wrapper would make a new vector and array on every search.
        NativeMethods.HandleException(NativeMethods.objdetect_CascadeClassifier_detectMultiScale1(
            cascade.CvPtr, image, found.CvPtr, 1.1, 2, (int)HaarDetectionTypes.ScaleImage, minSize, maxSize));
        int count = found.Size;
        if (corners.Length < 4 * count) corners = new int[4 * count];
        if (count > 0) Marshal.Copy(found.ElemPtr, corners, 0, 4 * count);
        for (int i = 0; i < count; i++)
            faces.Add(new Rect(corners[4 * i] + offsetX, corners[4 * i + 1] + offsetY, corners[4 * i + 2], corners[4 * i + 3]));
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
