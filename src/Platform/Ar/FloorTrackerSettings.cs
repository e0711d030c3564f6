namespace ArStudio.Platform.Ar;

/// <summary>
/// What the floor tracker assumes about the camera and the first frame, and how hard it works.
/// Distances in metres, angles in degrees, pixel values at the frame's own size.
/// </summary>
public sealed record FloorTrackerSettings
{
    /// <summary>Height of the camera above the floor in the first tracked frame.</summary>
    public double CameraHeight { get; init; } = 1.4;

    /// <summary>How far the camera looks down from the horizontal in the first tracked frame.</summary>
    public double CameraTilt { get; init; } = 40;

    /// <summary>Focal length as a multiple of max(width, height), as the app's pinhole camera assumes.</summary>
    public double FocalScale { get; init; } = 1.0;

    /// <summary>Rows above this fraction of the height are not taken for floor when features are picked.</summary>
    public double FloorTop { get; init; } = 0.35;

    public int MaxFeatures { get; init; } = 160;

    public double FeatureQuality { get; init; } = 0.01;

    public double FeatureSpacing { get; init; } = 14;

    public int FlowWindow { get; init; } = 21;

    public int FlowLevels { get; init; } = 3;

    /// <summary>RANSAC reprojection threshold in pixels.</summary>
    public double InlierThreshold { get; init; } = 2.5;

    /// <summary>
    /// The share of RANSAC's inliers, those it explains best, that the homography is fitted again on (1: no refit),
    /// with <see cref="RefitKeepsBelow"/>. Chosen on the planks clip and room A; on furnished rooms it cuts the drift
    /// the furniture's parallax causes by 40–50 %.
    /// </summary>
    public double RefitShare { get; init; } = 0.7;

    /// <summary>Inliers the fit explains within this many pixels stay in the refit whatever the share.</summary>
    public double RefitKeepsBelow { get; init; } = 0.8;

    /// <summary>At most this many RANSAC rounds: enough for a third of inliers, and a bounded cost when the view is a blur.</summary>
    public int RansacIterations { get; init; } = 500;

    /// <summary>Fewer inliers than this and tracking is lost.</summary>
    public int MinInliers { get; init; } = 24;

    /// <summary>A new keyframe is taken once fewer than this share of the keyframe's points are inliers.</summary>
    public double KeyframeKeep { get; init; } = 0.6;

    /// <summary>A new keyframe is taken once the view scaled by more than this factor against the keyframe.</summary>
    public double KeyframeScale { get; init; } = 1.25;

    /// <summary>Every this many tracked frames, the frame is registered against the oldest keyframe in view.</summary>
    public int RegisterEvery { get; init; } = 10;

    /// <summary>Keyframes kept for drift correction and relocalisation; the first one is always kept.</summary>
    public int KeyframeCount { get; init; } = 8;

    /// <summary>ORB features per keyframe, used to find the floor again after tracking was lost.</summary>
    public int RelocaliseFeatures { get; init; } = 500;

    /// <summary>Keyframes tried a lost frame (the last one followed, then the newest): bounds the cost of a lost frame.</summary>
    public int RelocaliseKeyframes { get; init; } = 3;

    public static FloorTrackerSettings Default { get; } = new();
}
