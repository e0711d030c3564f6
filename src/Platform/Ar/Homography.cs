/*
 * Maps points of one plane to another with nine row-major doubles, entry (r, c) at index r * 3 +
 * c. Points count as columns (x, y, 1), and results are divided by the third coordinate w, so
 * scaling a whole matrix leaves its mapping unchanged. Products and inverses come back in new
 * arrays at whatever scale the arithmetic gives; Normalized settles that scale, and FromMat ends
 * with it.
 */
using OpenCvSharp;

namespace ArStudio.Platform.Ar;

/// <summary>Row-major 3×3 homographies as double[9]: products, inverses and mapped points.</summary>
public static class Homography
{
    public static double[] Identity() => [1, 0, 0, 0, 1, 0, 0, 0, 1];

    /// <summary>a · b: first b, then a.</summary>
    public static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (int r = 0; r < 3; r++)
            for (int col = 0; col < 3; col++)
                c[r * 3 + col] = a[r * 3] * b[col] + a[r * 3 + 1] * b[3 + col] + a[r * 3 + 2] * b[6 + col];
        return c;
    }

    /// <summary>
    /// Divides the adjugate by the determinant, giving a true inverse, scale included. The
    /// singularity limit is absolute while the determinant goes with the cube of the scale: the
    /// identity times 1e-6 has determinant 1e-18 and is refused.
    /// </summary>
    public static double[] Invert(double[] h)
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7], i = h[8];
        double A = e * i - f * k, B = -(d * i - f * g), C = d * k - e * g;
        double det = a * A + b * B + c * C;
        if (Math.Abs(det) < 1e-15)
            throw new ArgumentException("the homography is singular", nameof(h));
        double s = 1 / det;
        return
        [
            A * s, -(b * i - c * k) * s, (b * f - c * e) * s,
            B * s, (a * i - c * g) * s, -(a * f - c * d) * s,
            C * s, -(a * k - b * g) * s, (a * e - b * d) * s,
        ];
    }

    public static Point2d Apply(double[] h, Point2d p)
    {
        // With h[7] = 0.5 on an otherwise identity matrix, (2, 2) gives w = 2 and maps to (1, 1).
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2d((h[0] * p.X + h[1] * p.Y + h[2]) / w, (h[3] * p.X + h[4] * p.Y + h[5]) / w);
    }

    public static Point2f Apply(double[] h, Point2f p)
    {
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>Scaled so that the bottom-right entry is 1 (when it is not zero).</summary>
    public static double[] Normalized(double[] h)
    {
        double s = Math.Abs(h[8]) > 1e-15 ? 1 / h[8] : 1;
        return h.Select(v => v * s).ToArray();
    }

    /// <summary>How much the homography scales areas around <paramref name="p"/> (its Jacobian determinant there).</summary>
    public static double AreaScale(double[] h, Point2d p)
    {
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        double u = (h[0] * p.X + h[1] * p.Y + h[2]) / w, v = (h[3] * p.X + h[4] * p.Y + h[5]) / w;
        // Quotient rule: the derivative of u = x/w by p.X is (h[0] - u * h[6]) / w. The resulting
        // determinant is signed, negative where the map mirrors.
        double j00 = (h[0] - u * h[6]) / w, j01 = (h[1] - u * h[7]) / w;
        double j10 = (h[3] - v * h[6]) / w, j11 = (h[4] - v * h[7]) / w;
        return j00 * j11 - j01 * j10;
    }

    public static double[] FromMat(Mat m)
    {
        var h = new double[9];
        // Index 5 reads row 1, column 2. The matrix must hold 64-bit doubles, as At does not
        // convert elements.
        for (int i = 0; i < 9; i++)
            h[i] = m.At<double>(i / 3, i % 3);
        return Normalized(h);
    }
}
