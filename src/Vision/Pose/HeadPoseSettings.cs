namespace ArStudio.Vision.Pose;

/// <summary>
/// The constants one consumer of the head pose runs with: the view volume of the in-view test (model
/// units), the scale from model units to its own units, the default hold thresholds (its units and
/// degrees) and the dot product above which two rotations count as the same.
/// </summary>
public sealed record HeadPoseSettings(float Near, float Far, float PositionScale, float PositionLowPass, float RotationLowPass, double SameRotationDot)
{
    /// <summary>The AR selfie: model units throughout, holds of 8 units and 4 degrees.</summary>
    public static HeadPoseSettings Selfie { get; } = new(0.3f, 2000f, 1f, 8f, 4f, 0.999999);

    /// <summary>The avatar's head-pose stage: positions in metres, holds of 2 m and 1 degree.</summary>
    public static HeadPoseSettings Avatar { get; } = new(1f, 3000f, 0.001f, 2f, 1f, 0.99999899);
}
