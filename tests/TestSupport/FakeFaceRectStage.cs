using ArStudio.Vision;
using Kaomi;

namespace ArStudio.TestSupport;

/// <summary>A face rectangle stage offering a set rectangle in every pass.</summary>
public sealed class FakeFaceRectStage : KaomiProcess, IFaceRectGetter
{
    public FaceRect Rect { get; set; }
    public FaceRect GetFaceRect() => Rect;
}
