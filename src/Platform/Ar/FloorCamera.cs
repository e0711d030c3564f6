using System.Numerics;
using OpenCvSharp;

namespace ArStudio.Platform.Ar;

/// <summary>
/// The pinhole camera over the floor plane: its intrinsics, the floor-to-image homography of a
/// camera pose, and the pose recovered from such a homography. Floor coordinates are metres with
/// the origin at the anchor, x to the right and y away from the first camera on the floor, z up;
/// camera coordinates are OpenCV's (x right, y down, z forward).
/// </summary>
public sealed class FloorCamera
{
    public FloorCamera(int width, int height, double focalScale)
    {
        Width = width;
        Height = height;
        Focal = focalScale * Math.Max(width, height);
    }

    public int Width { get; }

    public int Height { get; }

    public double Focal { get; }

    public Point2d Centre => new(Width * 0.5, Height * 0.5);

    /// <summary>
    /// The floor-to-image homography (row-major 3×3) of a camera at <paramref name="height"/>
    /// metres looking down by <paramref name="tiltDegrees"/> whose centre ray meets the floor at
    /// the origin. Fails for a camera that does not look down.
    /// </summary>
    public double[] FloorToImage(double height, double tiltDegrees)
    {
        if (!(tiltDegrees > 0 && tiltDegrees <= 90) || !(height > 0))
            throw new ArgumentOutOfRangeException(nameof(tiltDegrees), "the camera must look down at the floor from above it");
        var (r, t) = Pose(0, tiltDegrees, 0, [0, -height / Math.Tan(tiltDegrees * Math.PI / 180), height]);
        return FromPose(r, t);
    }

    /// <summary>
    /// The floor-to-camera rotation (row-major; rows are the camera's right, down and forward
    /// axes in floor coordinates) and translation of a camera at <paramref name="position"/>
    /// turned right by <paramref name="yawDegrees"/>, down by <paramref name="tiltDegrees"/> and
    /// rolled clockwise by <paramref name="rollDegrees"/>.
    /// </summary>
    public static (double[] Rotation, double[] Translation) Pose(double yawDegrees, double tiltDegrees, double rollDegrees, double[] position)
    {
        double p = yawDegrees * Math.PI / 180, q = tiltDegrees * Math.PI / 180, r = rollDegrees * Math.PI / 180;
        double[] forward = [Math.Sin(p) * Math.Cos(q), Math.Cos(p) * Math.Cos(q), -Math.Sin(q)];
        double[] level = [Math.Cos(p), -Math.Sin(p), 0];
        double[] under = Cross(forward, level);
        double[] right = [level[0] * Math.Cos(r) + under[0] * Math.Sin(r), level[1] * Math.Cos(r) + under[1] * Math.Sin(r), level[2] * Math.Cos(r) + under[2] * Math.Sin(r)];
        double[] rotation = [.. right, .. Cross(forward, right), .. forward];
        var translation = new double[3];
        for (int i = 0; i < 3; i++)
            translation[i] = -(rotation[i * 3] * position[0] + rotation[i * 3 + 1] * position[1] + rotation[i * 3 + 2] * position[2]);
        return (rotation, translation);
    }

    private static double[] Cross(double[] a, double[] b) =>
        [a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0]];

    /// <summary>K [r1 r2 t] for a floor-to-camera rotation (row-major) and translation.</summary>
    public double[] FromPose(double[] r, double[] t)
    {
        double f = Focal, cx = Centre.X, cy = Centre.Y;
        var h = new double[9];
        for (int row = 0; row < 3; row++)
        {
            double a = r[row * 3], b = r[row * 3 + 1], d = t[row];
            h[row * 3] = a; h[row * 3 + 1] = b; h[row * 3 + 2] = d;
        }
        for (int col = 0; col < 3; col++)
        {
            double x = h[col], y = h[3 + col], z = h[6 + col];
            h[col] = f * x + cx * z;
            h[3 + col] = f * y + cy * z;
            h[6 + col] = z;
        }
        return h;
    }

    /// <summary>
    /// The camera pose that a floor-to-image homography implies: rotation (floor to camera,
    /// row-major) and the camera's position in floor coordinates; false for a homography no
    /// camera above the floor could make.
    /// </summary>
    public bool TryPose(double[] floorToImage, out double[] rotation, out Vector3 position)
    {
        rotation = new double[9];
        position = default;
        double f = Focal, cx = Centre.X, cy = Centre.Y;
        var m = new double[9];
        for (int col = 0; col < 3; col++)
        {
            double z = floorToImage[6 + col];
            m[col] = (floorToImage[col] - cx * z) / f;
            m[3 + col] = (floorToImage[3 + col] - cy * z) / f;
            m[6 + col] = z;
        }
        double n1 = Math.Sqrt(m[0] * m[0] + m[3] * m[3] + m[6] * m[6]);
        double n2 = Math.Sqrt(m[1] * m[1] + m[4] * m[4] + m[7] * m[7]);
        if (!(n1 > 1e-12 && n2 > 1e-12))
            return false;
        // Scale so that the floor origin lies in front of the camera.
        double lambda = 2 / (n1 + n2) * (m[8] < 0 ? -1 : 1);
        using var a = new Mat(3, 3, MatType.CV_64FC1);
        for (int row = 0; row < 3; row++)
        {
            double r1 = lambda * m[row * 3], r2 = lambda * m[row * 3 + 1];
            a.Set(row, 0, r1);
            a.Set(row, 1, r2);
        }
        // r3 = r1 × r2, then the nearest rotation.
        a.Set(0, 2, a.At<double>(1, 0) * a.At<double>(2, 1) - a.At<double>(2, 0) * a.At<double>(1, 1));
        a.Set(1, 2, a.At<double>(2, 0) * a.At<double>(0, 1) - a.At<double>(0, 0) * a.At<double>(2, 1));
        a.Set(2, 2, a.At<double>(0, 0) * a.At<double>(1, 1) - a.At<double>(1, 0) * a.At<double>(0, 1));
        using var w = new Mat();
        using var u = new Mat();
        using var vt = new Mat();
        Cv2.SVDecomp(a, w, u, vt);
        using var best = u * vt;
        using var nearest = best.ToMat();
        if (Cv2.Determinant(nearest) < 0)
            return false;
        for (int i = 0; i < 9; i++)
            rotation[i] = nearest.At<double>(i / 3, i % 3);
        double[] t = { lambda * m[2], lambda * m[5], lambda * m[8] };
        // Position C = -Rᵀ t.
        double px = -(rotation[0] * t[0] + rotation[3] * t[1] + rotation[6] * t[2]);
        double py = -(rotation[1] * t[0] + rotation[4] * t[1] + rotation[7] * t[2]);
        double pz = -(rotation[2] * t[0] + rotation[5] * t[1] + rotation[8] * t[2]);
        position = new Vector3((float)px, (float)py, (float)pz);
        return pz > 0;
    }
}
