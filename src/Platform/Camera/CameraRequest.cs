namespace ArStudio.Platform.Camera;

/// <summary>The size and rate asked of a camera device (a device may deliver another).</summary>
internal readonly record struct CameraRequest(int Width, int Height, double Fps);
