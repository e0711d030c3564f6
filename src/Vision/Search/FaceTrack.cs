namespace ArStudio.Vision.Search;

/// <summary>
/// What a face search remembers between frames: the tracked face's box (in the pixels the fits work in),
/// when the next whole-frame search is due, and which search found the last face. The detectors (dlib's
/// HOG and the Haar cascade) share it, so both search the same way: the region around the box first, the
/// whole frame on a miss and every <see cref="WholeFrameEvery"/> frames, keeping the tracked face while a
/// search finds it (a new face does not replace it).
/// </summary>
public sealed class FaceTrack
{
    public const int DefaultWholeFrameEvery = 30;

    /// <summary>Each side of the searched region lies this many box sizes beyond the box: room for a fast move.</summary>
    public const float Margin = 0.6f;

    /// <summary>Two boxes with at least this overlap (intersection over union) are the same face.</summary>
    public const float SameFaceOverlap = 0.25f;

    private int framesSinceWholeFrame;

    public FaceSearchMode Mode { get; set; } = FaceSearchMode.Tracked;

    /// <summary>In tracked mode, the whole frame is searched at least once in this many frames (so a new face is seen).</summary>
    public int WholeFrameEvery { get; set; } = DefaultWholeFrameEvery;

    /// <summary>The tracked face's box, or null when no face is tracked.</summary>
    public FaceRect? Box { get; private set; }

    /// <summary>Which search found the last frame's face.</summary>
    public SearchArea LastArea { get; private set; }

    /// <summary>How many faces the last frame's searches saw (the tracked one included).</summary>
    public int LastFaceCount { get; private set; }

    /// <summary>True when this frame searches the region first; false when it searches the whole frame first.</summary>
    public bool RegionFirst => Mode == FaceSearchMode.Tracked && Box != null && framesSinceWholeFrame + 1 < Math.Max(1, WholeFrameEvery);

    /// <summary>
    /// The region to search in an image whose pixels are <paramref name="ratio"/> times the fit's
    /// (1 for the same image, the down-scale ratio for a down-scaled copy): the box grown by
    /// <see cref="Margin"/> on each side, in that image's pixels. Null when no face is tracked.
    /// </summary>
    public FaceRect? Region(float ratio = 1f)
    {
        if (Box is not { } box)
            return null;
        float size = Math.Max(box.Width, box.Height) / ratio;
        float cx = (box.X + box.Width / 2) / ratio, cy = (box.Y + box.Height / 2) / ratio;
        float half = size * (0.5f + Margin);
        return new FaceRect(cx - half, cy - half, 2 * half, 2 * half);
    }

    /// <summary>The tracked box's larger side in an image of <paramref name="ratio"/> (see <see cref="Region"/>).</summary>
    public float BoxSize(float ratio = 1f) => Box is { } box ? Math.Max(box.Width, box.Height) / ratio : 0;

    /// <summary>
    /// Of the faces a search found (in the searched image's pixels), the one that is the tracked face: the
    /// one overlapping its box most, if any overlaps by <see cref="SameFaceOverlap"/>; -1 otherwise.
    /// </summary>
    public int Closest(ReadOnlySpan<FaceRect> faces, float ratio = 1f)
    {
        if (Box is not { } box)
            return -1;
        var scaled = new FaceRect(box.X / ratio, box.Y / ratio, box.Width / ratio, box.Height / ratio);
        int best = -1;
        float bestOverlap = SameFaceOverlap;
        for (int i = 0; i < faces.Length; i++)
        {
            float overlap = Overlap(scaled, faces[i]);
            if (overlap >= bestOverlap)
            {
                best = i;
                bestOverlap = overlap;
            }
        }
        return best;
    }

    /// <summary>Notes a whole-frame search: the next is due <see cref="WholeFrameEvery"/> frames later.</summary>
    public void SearchedWholeFrame() => framesSinceWholeFrame = 0;

    /// <summary>Ends a frame whose search found <paramref name="face"/> (in the fit's pixels) with the given search.</summary>
    public void Found(FaceRect face, SearchArea area, int faceCount)
    {
        Box = face;
        LastArea = area;
        LastFaceCount = faceCount;
        framesSinceWholeFrame++;
    }

    /// <summary>Ends a frame in which no search found a face: nothing is tracked, so the next frame searches the whole frame.</summary>
    public void Lost()
    {
        Box = null;
        LastArea = SearchArea.None;
        LastFaceCount = 0;
        framesSinceWholeFrame++;
    }

    /// <summary>Replaces the tracked box with a better one for the same face (the box of its fitted landmarks).</summary>
    public void Refine(FaceRect box)
    {
        if (Box != null)
            Box = box;
    }

    /// <summary>Forgets the tracked face.</summary>
    public void Reset()
    {
        Box = null;
        LastArea = SearchArea.None;
        LastFaceCount = 0;
        framesSinceWholeFrame = 0;
    }

    /// <summary>Intersection over union of two rectangles (0 when apart, 1 when equal).</summary>
    public static float Overlap(FaceRect a, FaceRect b)
    {
        float w = Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X);
        float h = Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y);
        if (w <= 0 || h <= 0)
            return 0;
        float inter = w * h;
        return inter / (a.Width * a.Height + b.Width * b.Height - inter);
    }
}
