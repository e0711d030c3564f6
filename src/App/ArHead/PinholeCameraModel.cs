using System.Numerics;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// The pinhole camera of a frame: focal length max(width, height) in pixels, principal point at the
/// centre, no distortion; its OpenGL-style projection for the in-view test and the field of view
/// that makes rendered content line up with the backdrop.
/// </summary>
public sealed class PinholeCameraModel
{
    public const float Near = 0.3f;
    public const float Far = 2000f;

    public PinholeCameraModel(int frameWidth, int frameHeight)
    {
        Width = frameWidth;
        Height = frameHeight;
        Camera = new PinholeCamera(frameWidth, frameHeight);
    }

    public PinholeCamera Camera { get; }
    public int Width { get; }
    public int Height { get; }
    public double Focal => Camera.Focal;
    public double Cx => Camera.Cx;
    public double Cy => Camera.Cy;

    /// <summary>A new 3×3 CV_64FC1 camera matrix [[f, 0, cx], [0, f, cy], [0, 0, 1]]; the caller owns it.</summary>
    public Mat CreateCameraMatrix()
    {
        var m = new Mat(3, 3, MatType.CV_64FC1, Scalar.All(0));
        m.Set(0, 0, Focal);
        m.Set(0, 2, Cx);
        m.Set(1, 1, Focal);
        m.Set(1, 2, Cy);
        m.Set(2, 2, 1.0);
        return m;
    }

    /// <summary>A new 4×1 CV_64FC1 matrix of zeros (no lens distortion); the caller owns it.</summary>
    public static Mat CreateDistortion() => new(4, 1, MatType.CV_64FC1, Scalar.All(0));

    /// <summary>
    /// P × scale(1, 1, −1) in System.Numerics form (row vectors, the transpose of the column-vector
    /// form): maps an OpenCV camera-space point (x right, y down, z forward) to clip space.
    /// </summary>
    public Matrix4x4 ViewProjection() => Matrix4x4.Transpose(Camera.ViewProjection(Near, Far));

    /// <summary>
    /// The in-view test of a solved translation (OpenCV camera space): out of view when its clip
    /// position has w ≠ 0 and an x, y or z over w outside [−1, 1].
    /// </summary>
    public bool IsOutOfView(Vector3 tvec) => !Camera.IsInView(tvec.X, tvec.Y, tvec.Z, Near, Far);

    /// <summary>cv::calibrationMatrixValues for the visible image size: horizontal and vertical field of view in degrees.</summary>
    public (double FovX, double FovY) CalibrationFov(double imageWidth, double imageHeight, Action<string>? log = null)
    {
        using var m = CreateCameraMatrix();
        var values = new double[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                values[r, c] = m.At<double>(r, c);
        Cv2.CalibrationMatrixValues(values, new Size(imageWidth, imageHeight), 0, 0,
            out double fovx, out double fovy, out double focalLength, out Point2d principal, out double aspect);
        log?.Invoke($"imageSize {imageWidth}x{imageHeight} fovx {fovx} fovy {fovy} focalLength {focalLength} principalPoint {principal} aspectratio {aspect}");
        return (fovx, fovy);
    }

    /// <summary>
    /// The vertical field of view (degrees) of the 3D camera over the backdrop: the angle the visible
    /// part of the frame spans vertically. Filling the height that is the frame's height (cv fovy);
    /// filling the width it is the image width scaled to the screen's aspect (cv fovx of the scaled size).
    /// Each is corrected for OpenCV's asymmetric angles about a principal point that is not the image centre.
    /// </summary>
    public FieldOfView FieldOfViewFor(BackdropLayout layout, Action<string>? log = null)
    {
        double imageWidth = layout.ImageSizeScale * Width, imageHeight = layout.ImageSizeScale * Height;
        var (fovx, fovy) = CalibrationFov(imageWidth, imageHeight, log);
        double fovXScale = 2.0 * Math.Atan(imageWidth / (2.0 * Focal)) / (Math.Atan2(Cx, Focal) + Math.Atan2(imageWidth - Cx, Focal));
        double fovYScale = 2.0 * Math.Atan(imageHeight / (2.0 * Focal)) / (Math.Atan2(Cy, Focal) + Math.Atan2(imageHeight - Cy, Focal));
        double vertical = layout.FillsHeight ? fovYScale * fovy : fovXScale * fovx;
        return new FieldOfView((float)vertical, fovx, fovy, fovXScale, fovYScale);
    }
}

