using Kaomi;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>A landmark stage offering a set list (null: no face) in every pass.</summary>
public sealed class FakeLandmarkStage : KaomiProcess, IFaceLandmarkGetter
{
    public List<Point2f>? Points { get; set; }
    public List<Point2f>? GetFaceLanmarkPoints() => Points;
}
