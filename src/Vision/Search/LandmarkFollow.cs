using OpenCvSharp;

namespace ArStudio.Vision.Search;

/// <summary>
/// Follows a face from its own landmarks, as real-time trackers do: the next frame's fit box comes from this frame's
/// points, placed where the face detector would put its box for them (the mapping is learnt from the frames where
/// the detector's box and the points fitted in it are both known), so that the landmark models see the boxes they
/// were trained on. The box stays where it is while the points move less than a dead zone: a still face is fitted
/// in the same box on every frame, as the whole-frame search does, and is as steady. The face search only acquires
/// the face and confirms it every so often; the follow ends when the face's picture changes abruptly (it left or
/// was covered), its box leaves the frame, or the search has not confirmed it for a while.
/// </summary>
public sealed class LandmarkFollow : IDisposable
{
    /// <summary>The box moves once the box the points call for lies this share of its size away (or differs so in size).</summary>
    public const float DeadZone = 0.04f;

    /// <summary>The face search confirms the followed face once in this many frames.</summary>
    public const int DefaultConfirmEvery = 10;

    /// <summary>Consecutive confirmations that may miss the face (a turned head) before the follow ends.</summary>
    public const int MissedConfirmations = 3;

    /// <summary>After a missed confirmation the next comes this many frames later, so that a face that is gone is let go soon.</summary>
    public const int ConfirmAfterMiss = 5;

    /// <summary>
    /// Once no face has been seen for this many frames, the whole frame is searched on every other frame only: the
    /// costliest frames are those with no face, and a face coming into view is found one frame later at most.
    /// </summary>
    public const int FramesBeforeSlowSearch = 5;

    /// <summary>The HOG detector's threshold adjustment when the follow acquires a face (dlib's default is 0).</summary>
    public const double AcquireThreshold = -0.4;

    /// <summary>The HOG detector's threshold adjustment for a confirmation.</summary>
    public const double ConfirmThreshold = -0.5;

    /// <summary>The face's picture in its box must correlate at least this well with the last frame's (normalised cross-correlation).</summary>
    public const double SamePicture = 0.3;

    /// <summary>The followed box may grow or shrink by this factor from where the search last put it; beyond, the points have run off.</summary>
    public const float MaxSizeChange = 1.5f;

    private const int PatchSide = 24;

    private readonly Mat patch = new(), previousPatch = new(), grey = new();
    private float offsetX, offsetY, sizeRatio, anchorSize;
    private FaceRect? lastWanted;
    private int framesSinceConfirm, missed;

    /// <summary>Whether a face is being followed.</summary>
    public bool IsFollowing { get; private set; }

    /// <summary>The box the next fit uses (detector-like, in frame pixels).</summary>
    public FaceRect Box { get; private set; }

    public int ConfirmEvery { get; set; } = DefaultConfirmEvery;

    /// <summary>True when this frame's face should be confirmed by a search (the search then runs before the fit).</summary>
    public bool ConfirmDue => IsFollowing && framesSinceConfirm + 1 >= Math.Max(1, missed > 0 ? Math.Min(ConfirmAfterMiss, ConfirmEvery) : ConfirmEvery);

    /// <summary>
    /// Starts (or re-anchors) the follow on a box the face search found and the points fitted in it, learning where the
    /// detector puts its box for such points.
    /// </summary>
    public void Acquired(FaceRect detectorBox, ReadOnlySpan<Point2f> points, Mat rgba)
    {
        var (cx, cy, scale) = Frame(points);
        if (scale <= 0)
            return;
        offsetX = (detectorBox.X + detectorBox.Width / 2 - cx) / scale;
        offsetY = (detectorBox.Y + detectorBox.Height / 2 - cy) / scale;
        sizeRatio = Math.Max(detectorBox.Width, detectorBox.Height) / scale;
        Box = detectorBox;
        anchorSize = Math.Max(1f, detectorBox.Width);
        lastWanted = null;
        IsFollowing = true;
        framesSinceConfirm = 0;
        missed = 0;
        TakePatch(rgba, previousPatch);
    }

    /// <summary>A confirming search found the followed face at <paramref name="detectorBox"/>: kept unless it lies beyond the dead zone.</summary>
    /// <returns>The box to fit this frame in; when it is the detector's, the caller re-anchors with <see cref="Acquired"/>.</returns>
    public FaceRect Confirmed(FaceRect detectorBox)
    {
        framesSinceConfirm = 0;
        missed = 0;
        return Beyond(Box, detectorBox) ? detectorBox : Box;
    }

    /// <summary>A confirming search did not see the followed face; false once it has missed too often (the follow ended).</summary>
    public bool ConfirmMissed()
    {
        framesSinceConfirm = 0;
        if (++missed > MissedConfirmations)
            Stop();
        return IsFollowing;
    }

    /// <summary>
    /// Moves the box to where this frame's points call for it, if that lies beyond the dead zone; true when it moved.
    /// With <paramref name="ahead"/> (the next frame's box) the box goes on as far again as it moved since the last
    /// frame, so that a face moving fast is met where it will be.
    /// </summary>
    public bool Follow(ReadOnlySpan<Point2f> points, bool ahead = false)
    {
        FaceRect before = Box;
        FaceRect? wanted = Wanted(points);
        if (wanted is not { } w)
            return false;
        FaceRect target = w;
        if (ahead)
        {
            if (lastWanted is { } last)
                target = w with { X = 2 * w.X - last.X, Y = 2 * w.Y - last.Y };
            lastWanted = w;
        }
        if (Beyond(before, target))
            Box = target;
        return Box != before;
    }

    // The detector's box for these points.
    private FaceRect? Wanted(ReadOnlySpan<Point2f> points)
    {
        var (cx, cy, scale) = Frame(points);
        if (scale <= 0)
            return null;
        float size = sizeRatio * scale;
        return new FaceRect(cx + offsetX * scale - size / 2, cy + offsetY * scale - size / 2, size, size);
    }

    /// <summary>
    /// Ends a frame fitted in <see cref="Box"/>: true when the face is still there (its box inside the frame and its
    /// picture like the last frame's); otherwise the follow ends.
    /// </summary>
    public bool Check(Mat rgba)
    {
        framesSinceConfirm++;
        float cx = Box.X + Box.Width / 2, cy = Box.Y + Box.Height / 2;
        float growth = Box.Width / anchorSize;
        if (cx < 0 || cy < 0 || cx >= rgba.Cols || cy >= rgba.Rows || Box.Width < 8 || growth > MaxSizeChange || growth < 1 / MaxSizeChange)
        {
            Stop();
            return false;
        }
        TakePatch(rgba, patch);
        double same = Correlation(patch, previousPatch);
        patch.CopyTo(previousPatch);
        if (same < SamePicture)
        {
            Stop();
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        patch.Dispose();
        previousPatch.Dispose();
        grey.Dispose();
    }

    public void Stop()
    {
        IsFollowing = false;
        missed = 0;
        framesSinceConfirm = 0;
    }

    // The points' centroid and their RMS distance from it: a scale any layout has (5 points or 68).
    private static (float X, float Y, float Scale) Frame(ReadOnlySpan<Point2f> points)
    {
        if (points.Length == 0)
            return (0, 0, 0);
        double sx = 0, sy = 0;
        foreach (var p in points) { sx += p.X; sy += p.Y; }
        double mx = sx / points.Length, my = sy / points.Length, spread = 0;
        foreach (var p in points) spread += (p.X - mx) * (p.X - mx) + (p.Y - my) * (p.Y - my);
        return ((float)mx, (float)my, (float)Math.Sqrt(spread / points.Length));
    }

    private static bool Beyond(FaceRect current, FaceRect wanted)
    {
        float size = Math.Max(1f, current.Width);
        float dx = wanted.X + wanted.Width / 2 - (current.X + current.Width / 2);
        float dy = wanted.Y + wanted.Height / 2 - (current.Y + current.Height / 2);
        return MathF.Sqrt(dx * dx + dy * dy) > DeadZone * size || MathF.Abs(wanted.Width / size - 1) > DeadZone;
    }

    // The box's picture, grey and shrunk to a small square: enough to tell a face from what replaced it.
    private void TakePatch(Mat rgba, Mat into)
    {
        var frame = new Rect(0, 0, rgba.Cols, rgba.Rows);
        var box = new Rect((int)MathF.Floor(Box.X), (int)MathF.Floor(Box.Y), (int)MathF.Ceiling(Box.Width), (int)MathF.Ceiling(Box.Height)) & frame;
        if (box.Width < 2 || box.Height < 2)
        {
            into.Create(PatchSide, PatchSide, MatType.CV_8UC1);
            into.SetTo(Scalar.All(0));
            return;
        }
        using var roi = new Mat(rgba, box);
        if (rgba.Channels() == 1) roi.CopyTo(grey);
        else Cv2.CvtColor(roi, grey, rgba.Channels() == 4 ? ColorConversionCodes.RGBA2GRAY : ColorConversionCodes.BGR2GRAY);
        Cv2.Resize(grey, into, new Size(PatchSide, PatchSide), 0, 0, InterpolationFlags.Area);
    }

    private static double Correlation(Mat a, Mat b)
    {
        if (a.Empty() || b.Empty() || a.Size() != b.Size())
            return 0;
        using var result = new Mat();
        Cv2.MatchTemplate(a, b, result, TemplateMatchModes.CCoeffNormed);
        double value = result.At<float>(0, 0);
        return double.IsFinite(value) ? value : 0;
    }
}
