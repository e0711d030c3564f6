namespace ArStudio.Tracking.Bench;

/// <summary>
/// One pass of one path over a clip: per frame the milliseconds of detect + fit + solve and the 68 landmarks
/// (null without a face), the frames whose face the region search found, and the pose solves the guard tried again.
/// </summary>
public sealed record PathRun(double[] Milliseconds, float[][]?[] Landmarks, int RegionFrames = 0, int PoseRetries = 0);
