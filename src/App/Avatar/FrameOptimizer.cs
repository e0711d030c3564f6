using ArStudio.Platform.Engine;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Kaomi;

/// <summary>
/// The frame sources' companion: thins out the frames (one in <see cref="FrameSkippingRatio"/> is used) and
/// makes the down-scaled copy (the frame divided by <see cref="DownScaleRatio"/>), reusing one matrix.
/// </summary>
public sealed class FrameOptimizer : Component
{
    private float downScaleRatio = 2f;
    private int frameSkippingRatio = 2;
    private Mat? downScaleMat;
    // Kept with the copy: a wrapper per resize would be the source's only per-frame allocation besides the frame's own.
    private OutputArray? downScaleOut;

    /// <summary>Clamped to at least 1.</summary>
    public float DownScaleRatio
    {
        get => downScaleRatio;
        set => downScaleRatio = Math.Max(1f, value);
    }

    /// <summary>Clamped to at least 1.</summary>
    public int FrameSkippingRatio
    {
        get => frameSkippingRatio;
        set => frameSkippingRatio = Math.Max(1, value);
    }

    /// <summary>Calls of <see cref="IsCurrentFrameSkipped"/> so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Counts the call; false only on every <see cref="FrameSkippingRatio"/>-th one.</summary>
    public bool IsCurrentFrameSkipped()
    {
        FrameCount++;
        return FrameCount % frameSkippingRatio != 0;
    }

    /// <summary>The frame itself at ratio 1, else the reused down-scaled copy (bilinear).</summary>
    public Mat GetDownScaleMat(Mat frame)
    {
        if (Math.Abs(downScaleRatio - 1f) <= float.Epsilon * 4) return frame;
        downScaleMat ??= new Mat();
        downScaleOut ??= OutputArray.Create(downScaleMat);
        double scale = 1.0 / downScaleRatio;
        using (var source = InputArray.Create(frame))
            NativeMethods.HandleException(NativeMethods.imgproc_resize(source.CvPtr, downScaleOut.CvPtr, new Size(), scale, scale, (int)InterpolationFlags.Linear));
        GC.KeepAlive(frame);
        return downScaleMat;
    }

    public void Dispose()
    {
        FrameCount = 0;
        downScaleOut?.Dispose();
        downScaleOut = null;
        downScaleMat?.Dispose();
        downScaleMat = null;
    }
}
