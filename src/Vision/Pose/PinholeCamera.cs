using System.Numerics;

namespace ArStudio.Vision.Pose;

/// <summary>
/// The pinhole camera both head-pose solvers assume: focal length max(width, height),
/// principal point at the frame centre, no lens distortion.
/// </summary>
public sealed record PinholeCamera(float Width, float Height)
{
    /// <summary>Focal length in pixels.</summary>
    public float Focal => Math.Max(Width, Height);

    public float Cx => Width * 0.5f;

    public float Cy => Height * 0.5f;

    /// <summary>The 3×3 camera matrix [[f, 0, cx], [0, f, cy], [0, 0, 1]].</summary>
    public double[,] Matrix => new double[,] { { Focal, 0, Cx }, { 0, Focal, Cy }, { 0, 0, 1 } };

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
}
