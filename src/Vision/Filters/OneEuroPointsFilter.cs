using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>
/// The One Euro filter (Casiez, Roussel and Vogel, CHI 2012) on every point: a first-order low-pass
/// whose cut-off grows with the point's speed, so that a still face is smoothed hard and a moving one
/// followed with little lag. Time is the frames' media time, so the result does not depend on how fast
/// the frames are processed.
/// </summary>
public sealed class OneEuroPointsFilter : PointsFilterBase
{
    /// <summary>Defaults chosen on three sample clips and checked on four others (docs/filters.md).</summary>
    public const double DefaultMinCutoff = 0.1, DefaultBeta = 0.05, DefaultDerivativeCutoff = 1.5, DefaultFramesPerSecond = 30.0;

    /// <summary>Colour of the marks at the output points, RGBA.</summary>
    public static readonly Scalar Yellow = new(255, 255, 0, 255);

    /// <summary>Cut-off in Hz of a still point.</summary>
    public double MinCutoff = DefaultMinCutoff;

    /// <summary>Growth of the cut-off with speed, Hz per (px/s).</summary>
    public double Beta = DefaultBeta;

    /// <summary>Cut-off in Hz of the speed estimate.</summary>
    public double DerivativeCutoff = DefaultDerivativeCutoff;

    /// <summary>The frame rate assumed by the overload without a media time.</summary>
    public double FramesPerSecond = DefaultFramesPerSecond;

    private bool flag;
    private double lastTime;
    // The output, the speed estimate (px/s) and the last input of every point.
    private Point2d[] value = [], speed = [], raw = [];

    public OneEuroPointsFilter(int numberOfElements, IVisionLog? log = null) : base(numberOfElements, log)
    {
        value = new Point2d[numberOfElements];
        speed = new Point2d[numberOfElements];
        raw = new Point2d[numberOfElements];
    }

    /// <summary>Filters with frames taken to be 1 / <see cref="FramesPerSecond"/> apart.</summary>
    public override List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints = null, bool drawDebugPoints = false) =>
        Process(img, srcPoints, dstPoints, drawDebugPoints, flag ? lastTime + 1.0 / FramesPerSecond : 0);

    /// <summary>
    /// Filters the points of the frame shown at <paramref name="mediaSeconds"/>. A time that does not move
    /// forward (a rewound video) starts afresh from this frame.
    /// </summary>
    public List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints, bool drawDebugPoints, double mediaSeconds)
    {
        if (Begin(srcPoints, ref dstPoints) is not { } output)
            return dstPoints;
        double elapsed = mediaSeconds - lastTime;
        if (!flag || !(elapsed > 0))
        {
            for (int i = 0; i < numberOfElements; i++)
            {
                value[i] = raw[i] = new Point2d(srcPoints![i].X, srcPoints[i].Y);
                speed[i] = default;
            }
        }
        else
        {
            double speedAlpha = Alpha(DerivativeCutoff, elapsed);
            for (int i = 0; i < numberOfElements; i++)
            {
                // The speed from the inputs, not the outputs: the output's lag would add lag / Te and make
                // the cut-off depend on the frame rate.
                Point2d x = new(srcPoints![i].X, srcPoints[i].Y), last = value[i];
                Point2d rawSpeed = new((x.X - raw[i].X) / elapsed, (x.Y - raw[i].Y) / elapsed);
                raw[i] = x;
                Point2d v = speed[i] + (rawSpeed - speed[i]) * speedAlpha;
                double cutoff = MinCutoff + Beta * Math.Sqrt(v.X * v.X + v.Y * v.Y);
                value[i] = last + (x - last) * Alpha(cutoff, elapsed);
                speed[i] = v;
            }
        }
        flag = true;
        lastTime = mediaSeconds;
        CopyTo(value, output);
        if (drawDebugPoints)
            foreach (var p in output) Mark(p, 2, Yellow);
        return output;
    }

    // The smoothing factor of a first-order low-pass at this cut-off for samples this far apart. The
    // paper's 1 / (1 + τ/Te) is the first-order approximation of this exact step, which keeps the
    // response the same at any frame rate.
    private static double Alpha(double cutoffHz, double elapsedSeconds) =>
        1.0 - Math.Exp(-2 * Math.PI * cutoffHz * elapsedSeconds);

    public override void Reset()
    {
        flag = false;
        lastTime = 0;
        Array.Clear(value);
        Array.Clear(speed);
        Array.Clear(raw);
    }

    public override void Dispose()
    {
        value = [];
        speed = [];
        raw = [];
    }
}
