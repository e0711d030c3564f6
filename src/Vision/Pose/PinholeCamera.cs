using System.Numerics;
using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// The pinhole camera of a frame that the head-pose solve assumes: focal length max(width, height),
/// principal point at the frame centre, no lens distortion; its projection for the in-view test and
/// the field of view that makes rendered content line up with the frame.
/// </summary>
public sealed record PinholeCamera(float Width, float Height)
{
    /// <summary>Focal length in pixels.</summary>
    public float Focal => Math.Max(Width, Height);

    public float Cx => Width * 0.5f;

    public float Cy => Height * 0.5f;

    /// <summary>The 3×3 camera matrix [[f, 0, cx], [0, f, cy], [0, 0, 1]].</summary>
    public double[,] Matrix => new double[,] { { Focal, 0, Cx }, { 0, Focal, Cy }, { 0, 0, 1 } };

    /// <summary>A new 3×3 CV_64FC1 camera matrix; the caller owns it.</summary>
    public Mat CreateMatrix() => Mat.FromPixelData(3, 3, MatType.CV_64FC1, Flatten(Matrix)).Clone();

    /// <summary>A new 4×1 CV_64FC1 matrix of zeros (no lens distortion); the caller owns it.</summary>
    public static Mat CreateDistortion() => new(4, 1, MatType.CV_64FC1, Scalar.All(0));

    /// <summary>
    /// Projection × view (a z flip) of this camera, row-major with column vectors:
    /// clip = VP · (tx, ty, tz, 1) for a point in the camera's right-handed frame.
    /// </summary>
    public Matrix4x4 ViewProjection(float near, float far)
    {
        float f = Focal;
        // Row-major with column vectors; the z flip negates the third column of P.
        return new Matrix4x4(
            2 * f / Width, 0, -(1 - 2 * Cx / Width), 0,
            0, 2 * f / Height, -(2 * Cy / Height - 1), 0,
            0, 0, (far + near) / (far - near), -2 * far * near / (far - near),
            0, 0, 1, 0);
    }

    /// <summary>
    /// True when a translation lies inside the view volume between <paramref name="near"/> and
    /// <paramref name="far"/> (a clip w of 0 counts as inside, as the pipelines define it).
    /// </summary>
    public bool IsInView(double tx, double ty, double tz, float near, float far)
    {
        Matrix4x4 vp = ViewProjection(near, far);
        float x = (float)tx, y = (float)ty, z = (float)tz;
        float cx = vp.M11 * x + vp.M12 * y + vp.M13 * z + vp.M14;
        float cy = vp.M21 * x + vp.M22 * y + vp.M23 * z + vp.M24;
        float cz = vp.M31 * x + vp.M32 * y + vp.M33 * z + vp.M34;
        float cw = vp.M41 * x + vp.M42 * y + vp.M43 * z + vp.M44;
        if (cw == 0)
            return true;
        return Inside(cx / cw) && Inside(cy / cw) && Inside(cz / cw);

        static bool Inside(float v) => v is >= -1 and <= 1;
    }

    /// <summary>cv::calibrationMatrixValues for an image size: horizontal and vertical field of view in degrees.</summary>
    public (double FovX, double FovY) CalibrationFov(double imageWidth, double imageHeight, Action<string>? log = null)
    {
        Cv2.CalibrationMatrixValues(Matrix, new Size(imageWidth, imageHeight), 0, 0,
            out double fovx, out double fovy, out double focalLength, out Point2d principal, out double aspect);
        log?.Invoke($"imageSize {imageWidth}x{imageHeight} fovx {fovx} fovy {fovy} focalLength {focalLength} principalPoint {principal} aspectratio {aspect}");
        return (fovx, fovy);
    }

    /// <summary>
    /// The vertical field of view (degrees) of a 3D camera over the visible part of the frame, which is
    /// <paramref name="imageScale"/> × the frame in size: filling the height it is the frame's height
    /// (cv fovy); filling the width it is the scaled image's width (cv fovx). Each is corrected for
    /// OpenCV's asymmetric angles about a principal point that is not the image centre.
    /// </summary>
    public FieldOfView FieldOfViewFor(float imageScale, bool fillsHeight, Action<string>? log = null)
    {
        double imageWidth = imageScale * Width, imageHeight = imageScale * Height;
        var (fovx, fovy) = CalibrationFov(imageWidth, imageHeight, log);
        double fovXScale = 2.0 * Math.Atan(imageWidth / (2.0 * Focal)) / (Math.Atan2(Cx, Focal) + Math.Atan2(imageWidth - Cx, Focal));
        double fovYScale = 2.0 * Math.Atan(imageHeight / (2.0 * Focal)) / (Math.Atan2(Cy, Focal) + Math.Atan2(imageHeight - Cy, Focal));
        double vertical = fillsHeight ? fovYScale * fovy : fovXScale * fovx;
        return new FieldOfView((float)vertical, fovx, fovy, fovXScale, fovYScale);
    }

    private static double[] Flatten(double[,] m) => [m[0, 0], m[0, 1], m[0, 2], m[1, 0], m[1, 1], m[1, 2], m[2, 0], m[2, 1], m[2, 2]];
}
