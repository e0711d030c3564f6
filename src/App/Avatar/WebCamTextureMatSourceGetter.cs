using ArStudio.Platform.Camera;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// The pipeline's frame source on the live camera: each pass it offers the provider's newest RGBA frame and
/// its down-scaled copy, as far as the frame optimiser lets new images through. Its object also carries the
/// camera frame provider and a <see cref="FrameOptimizer"/>.
/// </summary>
public class WebCamTextureMatSourceGetter : KaomiProcess, IMatSourceGetter
{
    protected ICameraFrameProvider? webCamTextureToMatHelper;
    protected FrameOptimizer? frameOptimizer;
    protected Mat? resultMat;
    protected Mat? downScaleResultMat;
    protected bool didUpdateResultMat;

    public override void Setup()
    {
        webCamTextureToMatHelper = GetComponent<ICameraFrameProvider>();
        frameOptimizer = GetComponent<FrameOptimizer>();
        if (webCamTextureToMatHelper == null)
            throw new InvalidOperationException($"{QualifiedName} on '{Owner.Name}' needs a camera frame provider on the same object.");
        // The provider frees its frames when the camera closes (a switch, a release): never offer them after that.
        webCamTextureToMatHelper.Disposed += DropFrame;
        webCamTextureToMatHelper.Initialize();
        didUpdateResultMat = false;
    }

    public override void UpdateValue()
    {
        didUpdateResultMat = false;
        // Only new images reach the optimiser, so its counter counts camera images, not passes.
        if (webCamTextureToMatHelper is not { IsPlaying: true, DidUpdateThisFrame: true }) return;
        if (frameOptimizer != null && frameOptimizer.IsCurrentFrameSkipped()) return;
        resultMat = webCamTextureToMatHelper.GetMat();
        if (resultMat == null) return;
        downScaleResultMat = frameOptimizer != null ? frameOptimizer.GetDownScaleMat(resultMat) : resultMat;
        didUpdateResultMat = true;
    }

    private void DropFrame()
    {
        didUpdateResultMat = false;
        resultMat = null;
        downScaleResultMat = null;
    }

    public override void Dispose()
    {
        if (webCamTextureToMatHelper != null) webCamTextureToMatHelper.Disposed -= DropFrame;
        webCamTextureToMatHelper?.Release();
        frameOptimizer?.Dispose();
        resultMat = null;
        downScaleResultMat = null;
    }

    public override string GetDescription() => "Get mat source from WebCamTexture.";

    public virtual Mat? GetMatSource() => didUpdateResultMat ? resultMat : null;

    public virtual ICameraFrameProvider? GetWebCamTexture() => webCamTextureToMatHelper is { IsInitialized: true } p ? p : null;

    public virtual Mat? GetDownScaleMatSource() => didUpdateResultMat ? downScaleResultMat : null;

    public virtual float GetDownScaleRatio() => (frameOptimizer ?? GetComponent<FrameOptimizer>())?.DownScaleRatio ?? 1f;

    public virtual void Play() => webCamTextureToMatHelper?.Play();

    public virtual void Pause() => webCamTextureToMatHelper?.Pause();

    public virtual void Stop() => webCamTextureToMatHelper?.Stop();

    /// <summary>Asks for the camera facing the other way; no frame comes until the new camera plays.</summary>
    public virtual void ChangeCamera()
    {
        if (webCamTextureToMatHelper != null)
            webCamTextureToMatHelper.RequestedIsFrontFacing = !webCamTextureToMatHelper.IsFrontFacing;
    }
}
