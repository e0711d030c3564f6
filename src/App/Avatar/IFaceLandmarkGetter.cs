using OpenCvSharp;

namespace Kaomi;

/// <summary>
/// The landmarks fitted in this pass, in full-frame pixels and the model's point order (68, 17 or 6 points);
/// null when none. Each fit makes a new list, so a consumer may keep one.
/// </summary>
public interface IFaceLandmarkGetter
{
    List<Point2f>? GetFaceLanmarkPoints();
}
