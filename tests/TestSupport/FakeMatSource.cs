/*
 * Feeds later stages a still image and a reduced copy, which the Image setter prepares in advance.
 * UpdateValue decides once per pass whether they are offered, and the getters only follow that
 * decision, so both give a picture or both give null.
 */
using ArStudio.Platform.Camera;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A frame source stage that offers a fixed image (and its half-size copy) in the passes <see cref="Offering"/> allows.</summary>
public sealed class FakeMatSource : KaomiProcess, IMatSourceGetter, IDisposable
{
    private Mat? frame;
    private Mat? small;
    private bool offered;

    public Func<bool> Offering { get; set; } = () => true;
    public float Ratio { get; set; } = 2f;

    public Mat? Image
    {
        get => frame;
        set
        {
            frame = value;
            small?.Dispose();
            small = null;
            if (value == null) return;
            small = new Mat();
            // Ratio is read here, so it must be set before Image: 640x480 with ratio 2 gives
            // 320x240.
            Cv2.Resize(value, small, new Size(), 1.0 / Ratio, 1.0 / Ratio, InterpolationFlags.Linear);
        }
    }

    /// <summary>
    /// Offering is not called while there is no image.
    /// </summary>
    public override void UpdateValue() => offered = frame != null && Offering();

    public Mat? GetMatSource() => offered ? frame : null;
    public Mat? GetDownScaleMatSource() => offered ? small : null;
    public float GetDownScaleRatio() => Ratio;
    public ICameraFrameProvider? GetWebCamTexture() => null;

    void IDisposable.Dispose()
    {
        frame?.Dispose();
        small?.Dispose();
    }
}
