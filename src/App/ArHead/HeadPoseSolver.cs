using OpenCvSharp;

namespace ArStudio.App.ArHead;

/// <summary>
/// cv::solvePnP (iterative) for the head models, refusing the mirrored solution behind the camera:
/// on real faces the solve can land on a pose with tz &lt; 0 that fits the points as well, and chained
/// as the next frame's guess it would stay there. Such a pose is re-solved from a frontal guess at
/// the depth the eye distance implies. OpenCV's iterative solve cannot start without a guess from
/// fewer than six non-coplanar points (the 6- and 5-point layouts' models have four and five), so
/// those start from the frontal guess too.
/// </summary>
public static class HeadPoseSolver
{
    /// <summary>Solves into <paramref name="rvec"/> and <paramref name="tvec"/> (3×1 CV_64FC1), from them as the guess when <paramref name="useExtrinsicGuess"/>.</summary>
    public static void Solve(IReadOnlyList<Point3f> objectPoints, IReadOnlyList<Point2f> imagePoints, Mat camMatrix, Mat distCoeffs,
        Mat rvec, Mat tvec, bool useExtrinsicGuess)
    {
        using var model = InputArray.Create(objectPoints as Point3f[] ?? objectPoints.ToArray());
        using var image = InputArray.Create(imagePoints as Point2f[] ?? imagePoints.ToArray());
        if (useExtrinsicGuess || objectPoints.Count >= 6)
        {
            Cv2.SolvePnP(model, image, camMatrix, distCoeffs, rvec, tvec, useExtrinsicGuess, SolvePnPMethod.Iterative);
            if (!(tvec.At<double>(2) < 0)) return;
        }
        SetFrontalGuess(objectPoints, imagePoints, camMatrix, rvec, tvec);
        Cv2.SolvePnP(model, image, camMatrix, distCoeffs, rvec, tvec, true, SolvePnPMethod.Iterative);
    }

    /// <summary>Face turned to the camera (a half turn about x: model y up becomes image y down), placed where the points are.</summary>
    internal static void SetFrontalGuess(IReadOnlyList<Point3f> objectPoints, IReadOnlyList<Point2f> imagePoints, Mat camMatrix, Mat rvec, Mat tvec)
    {
        double f = camMatrix.At<double>(0, 0), cx = camMatrix.At<double>(0, 2), cy = camMatrix.At<double>(1, 2);
        // Points 0 and 1 are the two eyes (or eye corners) in every model.
        double modelSpan = Math.Abs(objectPoints[1].X - objectPoints[0].X);
        double imageSpan = Math.Max(1.0, Point2f.Distance(imagePoints[0], imagePoints[1]));
        double z = f * modelSpan / imageSpan;
        var centre = new Point2f((imagePoints[0].X + imagePoints[1].X) / 2, (imagePoints[0].Y + imagePoints[1].Y) / 2);
        double eyeHeight = objectPoints[0].Y;
        rvec.Set(0, Math.PI); rvec.Set(1, 0.0); rvec.Set(2, 0.0);
        tvec.Set(0, (centre.X - cx) * z / f);
        tvec.Set(1, (centre.Y - cy) * z / f + eyeHeight);
        tvec.Set(2, z);
    }
}
