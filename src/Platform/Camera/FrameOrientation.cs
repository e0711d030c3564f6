namespace ArStudio.Platform.Camera;

/// <summary>How a grabbed frame is turned and mirrored before the app sees it.</summary>
internal readonly record struct FrameOrientation(bool Rotate90Degree, bool FlipVertical, bool FlipHorizontal);
