using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>
/// A filter over one face's landmark list per frame, built for a fixed point count N: it returns a
/// steadier list of the same length. Debug marks are collected in <see cref="DebugMarks"/> for the
/// caller to draw, so that the filters stay free of drawing.
/// </summary>
public abstract class PointsFilterBase(int numberOfElements, IVisionLog? log = null) : IDisposable
{
    public const string CountMismatch = "The number of elements is different.";

    /// <summary>Colours of the marks, RGBA.</summary>
    public static readonly Scalar Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);

    protected readonly int numberOfElements = numberOfElements > 0
        ? numberOfElements
        : throw new ArgumentOutOfRangeException(nameof(numberOfElements), numberOfElements, "a filter needs at least one point");

    protected readonly IVisionLog? log = log;

    protected readonly List<FilterMark> marks = [];

    /// <summary>N, the point count the filter was built for.</summary>
    public int NumberOfElements => numberOfElements;

    /// <summary>The marks of the last <see cref="Process"/> call made with drawDebugPoints; empty otherwise.</summary>
    public IReadOnlyList<FilterMark> DebugMarks => marks;

    /// <summary>
    /// Filters this frame's landmarks. img is the frame (RGBA, RGB or grey, 8 bits); srcPoints is null
    /// when there is no face, and then dstPoints comes back untouched and the history is kept. dstPoints
    /// is reused when it already holds N points; the filled list is returned (a new one when dstPoints is
    /// null). A srcPoints whose length is not N throws <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public abstract List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints = null, bool drawDebugPoints = false);

    /// <summary>Forgets the history: the next frame starts afresh.</summary>
    public abstract void Reset();

    /// <summary>Releases the lists and matrices.</summary>
    public abstract void Dispose();

    /// <summary>
    /// The movement measure: the population variance of the per-point distances between two lists
    /// (0 when their lengths differ). A rigid translation gives about 0, scattered motion a large value.
    /// </summary>
    public static double CalDistanceDiff(ReadOnlySpan<Point2d> curPoints, ReadOnlySpan<Point2d> lastPoints)
    {
        if (curPoints.Length != lastPoints.Length || curPoints.Length == 0)
            return 0;
        int n = curPoints.Length;
        double sum = 0;
        for (int i = 0; i < n; i++)
            sum += Distance(curPoints[i], lastPoints[i]);
        double mean = sum / n, variance = 0;
        for (int i = 0; i < n; i++)
        {
            double d = Distance(curPoints[i], lastPoints[i]) - mean;
            variance += d * d;
        }
        return variance / n;
    }

    /// <summary>Exchanges two references.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>
    /// The common start of every Process: null when there is no input (the caller returns dstPoints
    /// as it is), the count check, and dstPoints made to hold N points.
    /// </summary>
    protected List<Point2f>? Begin(IReadOnlyList<Point2f>? srcPoints, ref List<Point2f>? dstPoints)
    {
        marks.Clear();
        if (srcPoints == null)
            return null;
        if (srcPoints.Count != numberOfElements)
            throw new ArgumentException(CountMismatch, nameof(srcPoints));
        dstPoints ??= new List<Point2f>(numberOfElements);
        if (dstPoints.Count != numberOfElements)
        {
            dstPoints.Clear();
            for (int i = 0; i < numberOfElements; i++)
                dstPoints.Add(default);
        }
        return dstPoints;
    }

    /// <summary>
    /// The movement threshold for a face of this size: sensitivity × (N / 68) × the area of the integer
    /// bounding rectangle of the points / 40000, so a face twice as large gets four times the threshold.
    /// </summary>
    protected double MovementThreshold(ReadOnlySpan<Point2d> points, double sensitivity) =>
        sensitivity * (numberOfElements / 68.0) * BoundingArea(points) / 40000.0;

    /// <summary>The area of cv::boundingRect of the points taken as floats: floor of the extremes, each side one pixel inclusive.</summary>
    public static double BoundingArea(ReadOnlySpan<Point2d> points)
    {
        if (points.Length == 0)
            return 0;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var p in points)
        {
            int x = (int)Math.Floor((float)p.X), y = (int)Math.Floor((float)p.Y);
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        return (double)(maxX - minX + 1) * (maxY - minY + 1);
    }

    protected void Mark(Point2f center, int radius, Scalar color) => marks.Add(new FilterMark(center, radius, color));

    protected void Mark(Point2d center, int radius, Scalar color) => Mark(new Point2f((float)center.X, (float)center.Y), radius, color);

    protected static void CopyTo(IReadOnlyList<Point2f> source, Span<Point2d> target)
    {
        for (int i = 0; i < target.Length; i++)
            target[i] = new Point2d(source[i].X, source[i].Y);
    }

    protected static void CopyTo(ReadOnlySpan<Point2d> source, List<Point2f> target)
    {
        for (int i = 0; i < source.Length; i++)
            target[i] = new Point2f((float)source[i].X, (float)source[i].Y);
    }

    private static double Distance(Point2d a, Point2d b)
    {
        double dx = a.X - b.X, dy = a.Y - b.Y;
        return Math.Sqrt(dx * dx + dy * dy);
    }
}
