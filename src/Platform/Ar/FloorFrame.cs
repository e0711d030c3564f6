using System.Numerics;
using OpenCvSharp;

namespace ArStudio.Platform.Ar;

/// <summary>
/// The floor tracker's result for one frame: its state, the homography from the first tracked
/// frame's floor pixels to this frame's (row-major 3×3), where the anchor projects, and the
/// camera pose relative to the anchor on the floor. Homography, anchor and pose are the last
/// ones found while tracking is lost, and null before the first tracked frame.
/// </summary>
public sealed record FloorFrame(
    FloorTrackingState State,
    double[]? FloorHomography,
    Point2d? AnchorPixel,
    double[]? CameraRotation,
    Vector3? CameraPosition,
    double Milliseconds)
{
    public bool IsTracking => State == FloorTrackingState.Tracking;
}
