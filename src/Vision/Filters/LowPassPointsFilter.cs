/*
 * Steadies landmarks by holding each point until its detection leaves a circle around the held
 * position, then jumping there without smoothing. The first frame with points after construction
 * or Reset fills lastPoints, and later frames are compared with it. The reference is the held
 * point, not the previous detection, so slow drift gets through once it adds up.
 */
using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>A per-point dead band: a point moves only when its new detection is more than <see cref="diffLawPass"/> pixels from the point it reports.</summary>
public sealed class LowPassPointsFilter : PointsFilterBase
{
    /// <summary>The dead-band radius in pixels.</summary>
    public double diffLawPass = 2.0;

    private bool flag;
    private readonly List<Point2f> lastPoints;

    public LowPassPointsFilter(int numberOfElements, IVisionLog? log = null) : base(numberOfElements, log)
    {
        lastPoints = new List<Point2f>(numberOfElements);
        for (int i = 0; i < numberOfElements; i++)
            lastPoints.Add(default);
    }

    public override List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints = null, bool drawDebugPoints = false)
    {
        if (Begin(srcPoints, ref dstPoints) is not { } output)
            return dstPoints;
        // Without this seeding, first detections would be measured from (0, 0).
        if (!flag)
        {
            for (int i = 0; i < numberOfElements; i++)
            {
                lastPoints[i] = srcPoints![i];
                output[i] = srcPoints[i];
                if (drawDebugPoints) Mark(srcPoints[i], 1, Blue);
            }
            flag = true;
            return output;
        }
        for (int i = 0; i < numberOfElements; i++)
        {
            Point2f next = srcPoints![i], held = lastPoints[i];
            double dx = (double)next.X - held.X, dy = (double)next.Y - held.Y;
            // At radius 2.0 an offset of (3, 0) moves the point, while (1, 1), about 1.41, or
            // exactly 2 does not.
            if (Math.Sqrt(dx * dx + dy * dy) > diffLawPass)
            {
                lastPoints[i] = next;
                if (drawDebugPoints) Mark(next, 1, Green);
            }
            else if (drawDebugPoints)
            {
                Mark(held, 1, Red);
            }
            output[i] = lastPoints[i];
        }
        return output;
    }

    public override void Reset()
    {
        flag = false;
        for (int i = 0; i < lastPoints.Count; i++)
            lastPoints[i] = default;
    }

    /// <summary>
    /// Process indexes this list, so the filter cannot take points again afterwards, even after
    /// Reset.
    /// </summary>
    public override void Dispose() => lastPoints.Clear();
}
