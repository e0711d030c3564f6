namespace ArStudio.Vision.Landmarks;

/// <summary>One face found by dlib's detector: its rectangle and the detector's confidence.</summary>
public readonly record struct FaceDetection(FaceRect Rect, double Score);
