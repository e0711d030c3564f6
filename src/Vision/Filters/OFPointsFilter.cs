/*
 * Smooths landmarks by following them through the image instead of trusting each new detection.
 * Process turns the frame grey, Track carries prevTrackPts from prevgray into gray, and the spread
 * of that motion decides whether the tracked points or the detections are output. The chosen
 * points and the grey frame then become the starting state of the next call, by swapping buffers.
 * A frame without points returns before any of this, so the next tracked step starts from the last
 * frame that had points.
 */
using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>
/// Tracks the previous points into the new frame with pyramidal Lucas-Kanade optical flow, and falls
/// back to the fresh detections when the tracked motion varies more than the size-scaled threshold.
/// </summary>
public sealed class OFPointsFilter : PointsFilterBase
{
    /// <summary>Multiplier of the movement threshold.</summary>
    public double diffCheckSensitivity = 1.0;

    private bool flag;
    /// <summary>
    /// Only reported through SizeFactor; MovementThreshold works out the same ratio itself. 136
    /// points give 2.
    /// </summary>
    private readonly double diffDlib;
    private Mat prevgray = new(), gray = new();
    private Point2d[] prevTrackPts = [], nextTrackPts = [];
    // The flow call's buffers, kept between frames: points in and out (N × 1, two floats), status, error.
    private Mat prevPtsMat = new(), nextPtsMat = new(), status = new(), err = new();

    public OFPointsFilter(int numberOfElements, IVisionLog? log = null) : base(numberOfElements, log)
    {
        diffDlib = numberOfElements / 68.0;
        InitializeOpticalFlow();
    }

    /// <summary>The size factor of the threshold, N / 68.</summary>
    public double SizeFactor => diffDlib;

    /// <summary>The movement threshold of the last processed frame (0 before one).</summary>
    public double LastThreshold { get; private set; }

    /// <summary>The movement measure of the last processed frame.</summary>
    public double LastMovement { get; private set; }

    public void InitializeOpticalFlow()
    {
        prevTrackPts = new Point2d[numberOfElements];
        nextTrackPts = new Point2d[numberOfElements];
        prevgray = new Mat();
        gray = new Mat();
        // Sized up front because Track writes the points straight into this matrix's memory.
        prevPtsMat = new Mat(numberOfElements, 1, MatType.CV_32FC2);
        nextPtsMat = new Mat(numberOfElements, 1, MatType.CV_32FC2);
        status = new Mat();
        err = new Mat();
    }

    public void DisposeOpticalFlow()
    {
        prevgray.Dispose();
        gray.Dispose();
        prevPtsMat.Dispose();
        nextPtsMat.Dispose();
        status.Dispose();
        err.Dispose();
    }

    public override List<Point2f>? Process(Mat img, IReadOnlyList<Point2f>? srcPoints, List<Point2f>? dstPoints = null, bool drawDebugPoints = false)
    {
        if (Begin(srcPoints, ref dstPoints) is not { } output)
            return dstPoints;
        ArgumentNullException.ThrowIfNull(img);
        // On the first frame both grey images come from the same picture, so tracking finds almost
        // no motion and the output stays close to the detections.
        if (!flag)
        {
            ToGray(img, prevgray);
            CopyTo(srcPoints!, prevTrackPts);
            flag = true;
        }
        ToGray(img, gray);
        if (!prevgray.Empty())
        {
            Track();
            // With 68 points, sensitivity 1 and a 200 x 200 pixel bounding box around the previous
            // points, this is 1 x 1 x 40000 / 40000 = 1.
            double threshold = MovementThreshold(prevTrackPts, diffCheckSensitivity);
            double movement = CalDistanceDiff(prevTrackPts, nextTrackPts);
            LastThreshold = threshold;
            LastMovement = movement;
            if (drawDebugPoints) log?.Info($"OFPointsFilter: movement {movement:G6}, threshold {threshold:G6}");
            // Movement is a variance, not a distance: if every point shifts 10 pixels it is 0 and
            // tracking is kept, but if half stay and half shift 4, the mean is 2 and the variance
            // 4, which exceeds a threshold of 1.
            if (movement <= threshold)
            {
                CopyTo(nextTrackPts, output);
                if (drawDebugPoints)
                {
                    log?.Info("OFPointsFilter: small movement, tracked points");
                    foreach (var p in nextTrackPts) Mark(p, 2, Blue);
                }
            }
            else
            {
                // The detections must also replace the rejected tracked points here, because the
                // swap below makes nextTrackPts the start of the next frame's tracking.
                CopyTo(srcPoints!, nextTrackPts);
                for (int i = 0; i < numberOfElements; i++)
                    output[i] = srcPoints![i];
                if (drawDebugPoints)
                {
                    log?.Info("OFPointsFilter: large movement, raw detections");
                    foreach (var p in srcPoints!) Mark(p, 2, Red);
                }
            }
        }
        // The output list already has its own copy of the points, so the old arrays and matrices
        // can be reused as the next call's targets.
        Swap(ref prevTrackPts, ref nextTrackPts);
        Swap(ref prevgray, ref gray);
        return output;
    }

    // prevTrackPts from prevgray into gray, with OpenCV's default window, pyramid depth and criteria.
    private unsafe void Track()
    {
        var into = new Span<Point2f>((void*)prevPtsMat.DataPointer, numberOfElements);
        for (int i = 0; i < numberOfElements; i++)
            into[i] = new Point2f((float)prevTrackPts[i].X, (float)prevTrackPts[i].Y);
        using (var prevIn = InputArray.Create(prevgray))
        using (var nextIn = InputArray.Create(gray))
        using (var pointsIn = InputArray.Create(prevPtsMat))
        using (var pointsOut = InputOutputArray.Create(nextPtsMat))
        using (var statusOut = OutputArray.Create(status))
        using (var errOut = OutputArray.Create(err))
            Cv2.CalcOpticalFlowPyrLK(prevIn, nextIn, pointsIn, pointsOut, statusOut, errOut);
        // The pointer is taken after the flow call, since OpenCV may reallocate an output matrix.
        var tracked = new ReadOnlySpan<Point2f>((void*)nextPtsMat.DataPointer, numberOfElements);
        for (int i = 0; i < numberOfElements; i++)
            nextTrackPts[i] = new Point2d(tracked[i].X, tracked[i].Y);
    }

    /// <summary>
    /// A grey frame is copied rather than referenced, so the history survives the caller reusing
    /// its frame buffer. Any other channel count throws.
    /// </summary>
    private static void ToGray(Mat img, Mat target)
    {
        switch (img.Channels())
        {
            case 4: Cv2.CvtColor(img, target, ColorConversionCodes.RGBA2GRAY); break;
            case 3: Cv2.CvtColor(img, target, ColorConversionCodes.RGB2GRAY); break;
            case 1: img.CopyTo(target); break;
            default: throw new ArgumentException($"a frame of {img.Channels()} channels: expected 4 (RGBA), 3 (RGB) or 1 (grey)", nameof(img));
        }
    }

    public override void Reset()
    {
        // Clearing the flag makes the next frame with points seed the history again. The flow
        // buffers are kept, as Track overwrites them on each run.
        flag = false;
        Array.Clear(prevTrackPts);
        Array.Clear(nextTrackPts);
        prevgray.Dispose();
        gray.Dispose();
        prevgray = new Mat();
        gray = new Mat();
    }

    public override void Dispose()
    {
        prevTrackPts = [];
        nextTrackPts = [];
        DisposeOpticalFlow();
    }
}
