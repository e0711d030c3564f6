using ArStudio.Platform.Camera;
using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// A frame source's output for the current pass: the RGBA frame and its down-scaled copy (null in a pass
/// without a new frame). The matrices are the source's own, reused from frame to frame: use them within the pass.
/// </summary>
public interface IMatSourceGetter
{
    Mat? GetMatSource();

    Mat? GetDownScaleMatSource();

    /// <summary>Full-frame coordinates = down-scaled coordinates × this ratio.</summary>
    float GetDownScaleRatio();

    /// <summary>The live camera behind the frames (see each source).</summary>
    ICameraFrameProvider? GetWebCamTexture();
}
