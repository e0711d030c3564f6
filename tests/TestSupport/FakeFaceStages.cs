using ArStudio.Vision;
using Kaomi;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A face rectangle stage offering a set rectangle in every pass.</summary>
public sealed class FakeFaceRectStage : KaomiProcess, IFaceRectGetter
{
    public FaceRect Rect { get; set; }
    public FaceRect GetFaceRect() => Rect;
}

/// <summary>A landmark stage offering a set list (null: no face) in every pass.</summary>
public sealed class FakeLandmarkStage : KaomiProcess, IFaceLandmarkGetter
{
    public List<Point2f>? Points { get; set; }
    public List<Point2f>? GetFaceLanmarkPoints() => Points;
}

/// <summary>A stage that shows its interface caches: a frame source reference and the lookups through it.</summary>
public sealed class LookupProbeStage : KaomiProcess
{
    [InterfaceRestriction(typeof(IMatSourceGetter))]
    public KaomiProcess? matSourceGetter;
    private IMatSourceGetter? _matSourceGetterInterface;

    public IMatSourceGetter? MatSourceGetterInterface => LookUp(matSourceGetter, ref _matSourceGetterInterface);
}
