using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// The iterative perspective-n-point solve from an initial guess, in managed code: the same
/// Levenberg-Marquardt steps as OpenCV's SOLVEPNP_ITERATIVE with useExtrinsicGuess (damping 10^-3 on
/// the diagonal, ×10 after a worse step and ÷10 after a better one, at most 20 steps, stop when the
/// parameters change by less than FLT_EPSILON relative), for a pinhole camera without distortion.
/// The OpenCV inside OpenCvSharp's runtime is built with Intel IPP, which makes each of its calls here
/// costly (0.3-0.5 ms for six points from a guess); this takes microseconds and allocates nothing.
/// </summary>
public static class PnpRefiner
{
    /// <summary>OpenCV's step count limit for the refinement.</summary>
    public const int MaxSteps = 20;

    private const int MaxPoints = 68;

    /// <summary>
    /// Refines the pose <paramref name="rvec"/>, <paramref name="tvec"/> (rotation vector, translation) in
    /// place so that the model points project onto <paramref name="imagePoints"/> with the camera
    /// (fx, fy, cx, cy). Returns the number of steps taken.
    /// </summary>
    public static int Refine(ReadOnlySpan<Point3f> objectPoints, ReadOnlySpan<Point2f> imagePoints,
        double fx, double fy, double cx, double cy, Span<double> rvec, Span<double> tvec)
    {
        int n = objectPoints.Length;
        if (n != imagePoints.Length || n is < 3 or > MaxPoints)
            throw new ArgumentException($"Need 3 to {MaxPoints} point pairs, got {n} and {imagePoints.Length}.");
        Span<double> param = stackalloc double[6];
        Span<double> prev = stackalloc double[6];
        Span<double> jacobian = stackalloc double[2 * MaxPoints * 6];
        Span<double> err = stackalloc double[2 * MaxPoints];
        Span<double> jtj = stackalloc double[36];
        Span<double> jtErr = stackalloc double[6];
        rvec[..3].CopyTo(param);
        tvec[..3].CopyTo(param[3..]);

        int lambdaLg10 = -3;
        int steps = 0;
        // The current point and its error norm, with its normal equations.
        Project(objectPoints, imagePoints, fx, fy, cx, cy, param, err, jacobian);
        double prevErrNorm = Norm(err[..(2 * n)]);
        while (true)
        {
            Normal(jacobian[..(2 * n * 6)], err[..(2 * n)], jtj, jtErr);
            param.CopyTo(prev);
            double errNorm;
            while (true)
            {
                Step(jtj, jtErr, lambdaLg10, prev, param);
                Project(objectPoints, imagePoints, fx, fy, cx, cy, param, err, default);
                errNorm = Norm(err[..(2 * n)]);
                // A worse step is retried with more damping, as long as the damping may grow.
                if (errNorm > prevErrNorm && ++lambdaLg10 <= 16)
                    continue;
                break;
            }
            lambdaLg10 = Math.Max(lambdaLg10 - 1, -16);
            if (++steps >= MaxSteps || RelativeChange(param, prev) < FloatEpsilon)
                break;
            prevErrNorm = errNorm;
            Project(objectPoints, imagePoints, fx, fy, cx, cy, param, err, jacobian);
        }
        param[..3].CopyTo(rvec);
        param[3..].CopyTo(tvec);
        return steps;
    }

    /// <summary>The mean distance in pixels between the image points and the model projected with the pose.</summary>
    public static double MeanError(ReadOnlySpan<Point3f> objectPoints, ReadOnlySpan<Point2f> imagePoints,
        double fx, double fy, double cx, double cy, ReadOnlySpan<double> rvec, ReadOnlySpan<double> tvec)
    {
        Span<double> rot = stackalloc double[9];
        Rodrigues(rvec, rot, default);
        double sum = 0;
        for (int i = 0; i < objectPoints.Length; i++)
        {
            Point3f p = objectPoints[i];
            double x = rot[0] * p.X + rot[1] * p.Y + rot[2] * p.Z + tvec[0];
            double y = rot[3] * p.X + rot[4] * p.Y + rot[5] * p.Z + tvec[1];
            double z = rot[6] * p.X + rot[7] * p.Y + rot[8] * p.Z + tvec[2];
            double iz = z != 0 ? 1.0 / z : 1.0;
            double du = x * iz * fx + cx - imagePoints[i].X, dv = y * iz * fy + cy - imagePoints[i].Y;
            sum += Math.Sqrt(du * du + dv * dv);
        }
        return sum / objectPoints.Length;
    }

    // C's FLT_EPSILON and DBL_EPSILON (.NET's Epsilon constants are the smallest denormals).
    private const double FloatEpsilon = 1.1920928955078125e-07;
    private const double DoubleEpsilon = 2.220446049250313e-16;

    // Projection minus image point per coordinate, and (when given room) its Jacobian by (r, t), row by row.
    private static void Project(ReadOnlySpan<Point3f> objectPoints, ReadOnlySpan<Point2f> imagePoints,
        double fx, double fy, double cx, double cy, ReadOnlySpan<double> param, Span<double> err, Span<double> jacobian)
    {
        Span<double> rot = stackalloc double[9];
        Span<double> dRdr = stackalloc double[27];
        bool withJacobian = !jacobian.IsEmpty;
        Rodrigues(param[..3], rot, withJacobian ? dRdr : default);
        double tx = param[3], ty = param[4], tz = param[5];
        for (int i = 0; i < objectPoints.Length; i++)
        {
            double X = objectPoints[i].X, Y = objectPoints[i].Y, Z = objectPoints[i].Z;
            double x = rot[0] * X + rot[1] * Y + rot[2] * Z + tx;
            double y = rot[3] * X + rot[4] * Y + rot[5] * Z + ty;
            double z = rot[6] * X + rot[7] * Y + rot[8] * Z + tz;
            z = z != 0 ? 1.0 / z : 1.0;
            x *= z;
            y *= z;
            err[2 * i] = x * fx + cx - imagePoints[i].X;
            err[2 * i + 1] = y * fy + cy - imagePoints[i].Y;
            if (!withJacobian)
                continue;
            Span<double> du = jacobian.Slice(12 * i, 6), dv = jacobian.Slice(12 * i + 6, 6);
            for (int j = 0; j < 3; j++)
            {
                double dx0 = X * dRdr[9 * j] + Y * dRdr[9 * j + 1] + Z * dRdr[9 * j + 2];
                double dy0 = X * dRdr[9 * j + 3] + Y * dRdr[9 * j + 4] + Z * dRdr[9 * j + 5];
                double dz0 = X * dRdr[9 * j + 6] + Y * dRdr[9 * j + 7] + Z * dRdr[9 * j + 8];
                du[j] = fx * (z * (dx0 - x * dz0));
                dv[j] = fy * (z * (dy0 - y * dz0));
            }
            du[3] = fx * z; du[4] = 0; du[5] = fx * (-x * z);
            dv[3] = 0; dv[4] = fy * z; dv[5] = fy * (-y * z);
        }
    }

    // The rotation matrix of a rotation vector (row-major) and, when given room, its derivative:
    // dRdr[9 i + k] is the change of element k with component i, as cv::Rodrigues writes it.
    private static void Rodrigues(ReadOnlySpan<double> r, Span<double> rot, Span<double> dRdr)
    {
        double rx = r[0], ry = r[1], rz = r[2];
        double theta = Math.Sqrt(rx * rx + ry * ry + rz * rz);
        if (theta < DoubleEpsilon)
        {
            rot.Clear();
            rot[0] = rot[4] = rot[8] = 1;
            if (!dRdr.IsEmpty)
            {
                dRdr.Clear();
                dRdr[5] = dRdr[15] = dRdr[19] = -1;
                dRdr[7] = dRdr[11] = dRdr[21] = 1;
            }
            return;
        }
        double c = Math.Cos(theta), s = Math.Sin(theta), c1 = 1 - c;
        double itheta = 1 / theta;
        rx *= itheta; ry *= itheta; rz *= itheta;
        Span<double> rrt = [rx * rx, rx * ry, rx * rz, rx * ry, ry * ry, ry * rz, rx * rz, ry * rz, rz * rz];
        Span<double> rX = [0, -rz, ry, rz, 0, -rx, -ry, rx, 0];
        for (int k = 0; k < 9; k++)
            rot[k] = c * (k % 4 == 0 ? 1 : 0) + c1 * rrt[k] + s * rX[k];
        if (dRdr.IsEmpty)
            return;
        ReadOnlySpan<double> identity = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        Span<double> drrt =
        [
            rx + rx, ry, rz, ry, 0, 0, rz, 0, 0,
            0, rx, 0, rx, ry + ry, rz, 0, rz, 0,
            0, 0, rx, 0, 0, ry, rx, ry, rz + rz,
        ];
        ReadOnlySpan<double> drX =
        [
            0, 0, 0, 0, 0, -1, 0, 1, 0,
            0, 0, 1, 0, 0, 0, -1, 0, 0,
            0, -1, 0, 1, 0, 0, 0, 0, 0,
        ];
        for (int i = 0; i < 3; i++)
        {
            double ri = i == 0 ? rx : i == 1 ? ry : rz;
            double a0 = -s * ri, a1 = (s - 2 * c1 * itheta) * ri, a2 = c1 * itheta;
            double a3 = (c - s * itheta) * ri, a4 = s * itheta;
            for (int k = 0; k < 9; k++)
                dRdr[9 * i + k] = a0 * identity[k] + a1 * rrt[k] + a2 * drrt[9 * i + k] + a3 * rX[k] + a4 * drX[9 * i + k];
        }
    }

    private static void Normal(ReadOnlySpan<double> j, ReadOnlySpan<double> err, Span<double> jtj, Span<double> jtErr)
    {
        jtj.Clear();
        jtErr.Clear();
        int rows = err.Length;
        for (int row = 0; row < rows; row++)
        {
            ReadOnlySpan<double> jr = j.Slice(6 * row, 6);
            for (int a = 0; a < 6; a++)
            {
                jtErr[a] += jr[a] * err[row];
                for (int b = a; b < 6; b++)
                    jtj[6 * a + b] += jr[a] * jr[b];
            }
        }
        for (int a = 0; a < 6; a++)
        for (int b = 0; b < a; b++)
            jtj[6 * a + b] = jtj[6 * b + a];
    }

    // param = prev − (JtJ with its diagonal × (1 + λ))⁻¹ · JtErr.
    private static void Step(ReadOnlySpan<double> jtj, ReadOnlySpan<double> jtErr, int lambdaLg10, ReadOnlySpan<double> prev, Span<double> param)
    {
        double lambda = Math.Exp(lambdaLg10 * Math.Log(10.0));
        Span<double> a = stackalloc double[36];
        Span<double> delta = stackalloc double[6];
        jtj.CopyTo(a);
        for (int i = 0; i < 6; i++) a[7 * i] *= 1 + lambda;
        jtErr.CopyTo(delta);
        Solve6(a, delta);
        for (int i = 0; i < 6; i++) param[i] = prev[i] - delta[i];
    }

    // Gaussian elimination with partial pivoting on a 6×6 system; b becomes the solution (zeros for a singular system).
    private static void Solve6(Span<double> a, Span<double> b)
    {
        const int n = 6;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int row = col + 1; row < n; row++)
                if (Math.Abs(a[n * row + col]) > Math.Abs(a[n * pivot + col])) pivot = row;
            if (a[n * pivot + col] == 0)
            {
                b.Clear();
                return;
            }
            if (pivot != col)
            {
                for (int k = 0; k < n; k++) (a[n * col + k], a[n * pivot + k]) = (a[n * pivot + k], a[n * col + k]);
                (b[col], b[pivot]) = (b[pivot], b[col]);
            }
            for (int row = col + 1; row < n; row++)
            {
                double f = a[n * row + col] / a[n * col + col];
                if (f == 0) continue;
                for (int k = col; k < n; k++) a[n * row + k] -= f * a[n * col + k];
                b[row] -= f * b[col];
            }
        }
        for (int row = n - 1; row >= 0; row--)
        {
            double sum = b[row];
            for (int k = row + 1; k < n; k++) sum -= a[n * row + k] * b[k];
            b[row] = sum / a[n * row + row];
        }
    }

    private static double Norm(ReadOnlySpan<double> v)
    {
        double sum = 0;
        foreach (double x in v) sum += x * x;
        return Math.Sqrt(sum);
    }

    // ‖a − b‖ / (‖b‖ + DBL_EPSILON), as cv::norm with NORM_RELATIVE.
    private static double RelativeChange(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        double d = 0, nb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            d += (a[i] - b[i]) * (a[i] - b[i]);
            nb += b[i] * b[i];
        }
        return Math.Sqrt(d) / (Math.Sqrt(nb) + DoubleEpsilon);
    }
}
