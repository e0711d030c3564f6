namespace ArStudio.Vision.Pose;

/// <summary>The 3D camera's vertical field of view and the OpenCV values it came from (for the log).</summary>
public readonly record struct FieldOfView(float Vertical, double FovX, double FovY, double FovXScale, double FovYScale);
