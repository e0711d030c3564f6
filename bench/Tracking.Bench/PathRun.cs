namespace ArStudio.Tracking.Bench;

/// <summary>One pass of one path over a clip: per frame the milliseconds of detect + fit + solve, and the 68 landmarks (null without a face).</summary>
public sealed record PathRun(double[] Milliseconds, float[][]?[] Landmarks);
