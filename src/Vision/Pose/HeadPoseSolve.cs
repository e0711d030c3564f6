using OpenCvSharp;

namespace ArStudio.Vision.Pose;

/// <summary>
/// cv::solvePnP (iterative) for the head models, guarded against its wrong minima. On real faces the
/// six head-model points are nearly flat, and a solve without a guess can land on the mirrored pose
/// behind the camera (tz &lt; 0) or on a pose pitched far forward that misses the points by many
/// pixels; chained as the next frame's guess such a pose would stay. Either is re-solved from a
/// frontal guess at the depth the eye distance implies, and the better fit is kept. OpenCV cannot start
/// without a guess from fewer than six points (the 6- and 5-point layouts' models have four and five),
/// so those always start from the frontal guess.
/// This guard is a deliberate change to the pipelines' original design, which chained the plain solve as
/// it came (and so could stay behind the camera); the selfie and the avatar's pose stage both run it.
/// </summary>
public static class HeadPoseSolve
{
    /// <summary>A fit whose mean reprojection error is above this share of the eye distance is tried again from the frontal guess.</summary>
    public const double RetryError = 0.05;

    /// <summary>Solves into <paramref name="rvec"/> and <paramref name="tvec"/> (3×1 CV_64FC1), from them as the guess when <paramref name="useExtrinsicGuess"/>.</summary>
    public static void Solve(IReadOnlyList<Point3f> objectPoints, IReadOnlyList<Point2f> imagePoints, Mat camMatrix, Mat distCoeffs,
        Mat rvec, Mat tvec, bool useExtrinsicGuess)
    {
        var model = objectPoints as Point3f[] ?? objectPoints.ToArray();
        var image = imagePoints as Point2f[] ?? imagePoints.ToArray();
        double firstError = double.PositiveInfinity;
        using var firstR = new Mat();
        using var firstT = new Mat();
        if (useExtrinsicGuess || model.Length >= 6)
        {
            SolvePnP(model, image, camMatrix, distCoeffs, rvec, tvec, useExtrinsicGuess);
            if (tvec.At<double>(2) > 0)
            {
                firstError = MeanError(model, image, camMatrix, distCoeffs, rvec, tvec);
                if (firstError <= RetryError * EyeSpan(image)) return;
                rvec.CopyTo(firstR);
                tvec.CopyTo(firstT);
            }
        }
        SetFrontalGuess(model, image, camMatrix, rvec, tvec);
        SolvePnP(model, image, camMatrix, distCoeffs, rvec, tvec, true);
        double frontalError = tvec.At<double>(2) > 0 ? MeanError(model, image, camMatrix, distCoeffs, rvec, tvec) : double.PositiveInfinity;
        if (firstError < frontalError)
        {
            firstR.CopyTo(rvec);
            firstT.CopyTo(tvec);
        }
    }

    /// <summary>The mean distance in pixels between the image points and the model projected in the pose.</summary>
    public static double MeanError(Point3f[] model, Point2f[] image, Mat camMatrix, Mat distCoeffs, Mat rvec, Mat tvec)
    {
        using var modelArray = InputArray.Create(model);
        using var projected = new Mat();
        Cv2.ProjectPoints(modelArray, rvec, tvec, camMatrix, distCoeffs, projected);
        double sum = 0;
        for (int i = 0; i < image.Length; i++)
        {
            var p = projected.At<Vec2f>(i);
            sum += Point2f.Distance(image[i], new Point2f(p.Item0, p.Item1));
        }
        double mean = sum / image.Length;
        return double.IsNaN(mean) ? double.PositiveInfinity : mean;
    }

    /// <summary>Face turned to the camera (a half turn about x: model y up becomes image y down), placed where the points are.</summary>
    public static void SetFrontalGuess(IReadOnlyList<Point3f> objectPoints, IReadOnlyList<Point2f> imagePoints, Mat camMatrix, Mat rvec, Mat tvec)
    {
        double f = camMatrix.At<double>(0, 0), cx = camMatrix.At<double>(0, 2), cy = camMatrix.At<double>(1, 2);
        // Points 0 and 1 are the two eyes (or eye corners) in every model.
        double modelSpan = Math.Abs(objectPoints[1].X - objectPoints[0].X);
        double z = f * modelSpan / EyeSpan(imagePoints);
        var centre = new Point2f((imagePoints[0].X + imagePoints[1].X) / 2, (imagePoints[0].Y + imagePoints[1].Y) / 2);
        double eyeHeight = objectPoints[0].Y;
        rvec.Set(0, Math.PI); rvec.Set(1, 0.0); rvec.Set(2, 0.0);
        tvec.Set(0, (centre.X - cx) * z / f);
        tvec.Set(1, (centre.Y - cy) * z / f + eyeHeight);
        tvec.Set(2, z);
    }

    private static double EyeSpan(IReadOnlyList<Point2f> imagePoints) => Math.Max(1.0, Point2f.Distance(imagePoints[0], imagePoints[1]));

    private static void SolvePnP(Point3f[] model, Point2f[] image, Mat camMatrix, Mat distCoeffs, Mat rvec, Mat tvec, bool useGuess)
    {
        using var m = InputArray.Create(model);
        using var i = InputArray.Create(image);
        Cv2.SolvePnP(m, i, camMatrix, distCoeffs, rvec, tvec, useGuess, SolvePnPMethod.Iterative);
    }
}
