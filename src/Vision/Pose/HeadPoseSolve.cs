using OpenCvSharp;
using OpenCvSharp.Internal;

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
/// The matrices and their OpenCV array wrappers belong to the instance and are reused on every solve,
/// so a frame's solve allocates nothing managed once the model and the point count have been seen.
/// </summary>
public sealed class HeadPoseSolve : IDisposable
{
    /// <summary>A fit whose mean reprojection error is above this share of the eye distance is tried again from the frontal guess.</summary>
    public const double RetryError = 0.05;

    // The matrices read and written here lie over pinned managed arrays: element access through Mat.Set would box.
    private readonly double[] camValues = new double[9];
    private readonly double[] rValues = new double[3];
    private readonly double[] tValues = new double[3];
    private readonly double[] firstR = new double[3];
    private readonly double[] firstT = new double[3];
    private readonly Mat cam, r, t;
    private readonly Mat dist = PinholeCamera.CreateDistortion();
    private readonly InputArray camIn, distIn, rIn, tIn;
    private readonly OutputArray rOut, tOut;
    private Mat? model, image;
    private InputArray? modelIn, imageIn;
    private Point3f[]? modelPoints;
    private Point2f[] imagePoints = [];
    private PinholeCamera camera;

    public HeadPoseSolve(PinholeCamera camera)
    {
        cam = Mat.FromPixelData(3, 3, MatType.CV_64FC1, camValues);
        r = Mat.FromPixelData(3, 1, MatType.CV_64FC1, rValues);
        t = Mat.FromPixelData(3, 1, MatType.CV_64FC1, tValues);
        camIn = InputArray.Create(cam);
        distIn = InputArray.Create(dist);
        rIn = InputArray.Create(r);
        tIn = InputArray.Create(t);
        rOut = OutputArray.Create(r);
        tOut = OutputArray.Create(t);
        this.camera = camera;
        WriteCameraMatrix();
    }

    /// <summary>The camera whose matrix the solve uses; setting it keeps the current pose.</summary>
    public PinholeCamera Camera
    {
        get => camera;
        set
        {
            camera = value;
            WriteCameraMatrix();
        }
    }

    /// <summary>How many solves were tried again from the frontal guess (behind the camera or far off the points).</summary>
    public int Retries { get; private set; }

    /// <summary>Component <paramref name="i"/> of the rotation vector: the last solution, or the guess to start from.</summary>
    public double Rotation(int i) => rValues[i];

    /// <summary>Component <paramref name="i"/> of the translation: the last solution, or the guess to start from.</summary>
    public double Translation(int i) => tValues[i];

    /// <summary>Sets the pose the next solve with a guess starts from.</summary>
    public void SetPose(ReadOnlySpan<double> rvec, ReadOnlySpan<double> tvec)
    {
        rvec[..3].CopyTo(rValues);
        tvec[..3].CopyTo(tValues);
    }

    /// <summary>
    /// Solves the model seen at the image points; from the current pose as the guess when <paramref name="useExtrinsicGuess"/>.
    /// The solution is read with <see cref="Rotation"/> and <see cref="Translation"/>.
    /// </summary>
    public void Solve(Point3f[] objectPoints, ReadOnlySpan<Point2f> imagePoints, bool useExtrinsicGuess)
    {
        Load(objectPoints, imagePoints);
        double firstError = double.PositiveInfinity;
        if (useExtrinsicGuess || objectPoints.Length >= 6)
        {
            SolvePnP(useExtrinsicGuess);
            if (tValues[2] > 0)
            {
                firstError = MeanError();
                if (firstError <= RetryError * EyeSpan()) return;
                rValues.CopyTo(firstR, 0);
                tValues.CopyTo(firstT, 0);
            }
        }
        if (useExtrinsicGuess || objectPoints.Length >= 6) Retries++;
        SetFrontalGuess(objectPoints);
        SolvePnP(true);
        double frontalError = tValues[2] > 0 ? MeanError() : double.PositiveInfinity;
        if (firstError < frontalError)
        {
            firstR.CopyTo(rValues, 0);
            firstT.CopyTo(tValues, 0);
        }
    }

    public void Dispose()
    {
        foreach (var wrapper in new DisposableObject?[] { camIn, distIn, rIn, tIn, rOut, tOut, modelIn, imageIn })
            wrapper?.Dispose();
        foreach (var m in new[] { cam, dist, r, t, model, image })
            m?.Dispose();
    }

    private void WriteCameraMatrix()
    {
        double[,] m = camera.Matrix;
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
            camValues[3 * row + col] = m[row, col];
    }

    // The model's matrix is rebuilt only when the model changes, the image points' only when their count does.
    private void Load(Point3f[] objectPoints, ReadOnlySpan<Point2f> points)
    {
        if (!ReferenceEquals(objectPoints, modelPoints))
        {
            modelIn?.Dispose();
            model?.Dispose();
            model = new Mat(objectPoints.Length, 1, MatType.CV_32FC3);
            for (int i = 0; i < objectPoints.Length; i++) model.Set(i, objectPoints[i]);
            modelIn = InputArray.Create(model);
            modelPoints = objectPoints;
        }
        if (image is null || imagePoints.Length != points.Length)
        {
            imageIn?.Dispose();
            image?.Dispose();
            imagePoints = new Point2f[points.Length];
            image = Mat.FromPixelData(points.Length, 1, MatType.CV_32FC2, imagePoints);
            imageIn = InputArray.Create(image);
        }
        points.CopyTo(imagePoints);
    }

    // The mean distance in pixels between the image points and the model projected in the current pose.
    private double MeanError()
    {
        double mean = PnpRefiner.MeanError(modelPoints, imagePoints, camValues[0], camValues[4], camValues[2], camValues[5], rValues, tValues);
        return double.IsNaN(mean) ? double.PositiveInfinity : mean;
    }

    // Face turned to the camera (a half turn about x: model y up becomes image y down), placed where the points are.
    private void SetFrontalGuess(Point3f[] objectPoints)
    {
        double f = camValues[0], cx = camValues[2], cy = camValues[5];
        // Points 0 and 1 are the two eyes (or eye corners) in every model.
        double modelSpan = Math.Abs(objectPoints[1].X - objectPoints[0].X);
        double z = f * modelSpan / EyeSpan();
        var centre = new Point2f((imagePoints[0].X + imagePoints[1].X) / 2, (imagePoints[0].Y + imagePoints[1].Y) / 2);
        double eyeHeight = objectPoints[0].Y;
        rValues[0] = Math.PI; rValues[1] = 0.0; rValues[2] = 0.0;
        tValues[0] = (centre.X - cx) * z / f;
        tValues[1] = (centre.Y - cy) * z / f + eyeHeight;
        tValues[2] = z;
    }

    private double EyeSpan() => Math.Max(1.0, Point2f.Distance(imagePoints[0], imagePoints[1]));

    // From a guess the refinement is ours (the bundled OpenCV's takes a millisecond for the same steps);
    // without one OpenCV finds the start. The native call directly: Cv2's wrappers dispose the output
    // wrappers after each call, which would make every solve allocate new ones.
    private void SolvePnP(bool useGuess)
    {
        if (useGuess)
            PnpRefiner.Refine(modelPoints, imagePoints, camValues[0], camValues[4], camValues[2], camValues[5], rValues, tValues);
        else
            NativeMethods.HandleException(NativeMethods.calib3d_solvePnP_InputArray(
                modelIn!.CvPtr, imageIn!.CvPtr, camIn.CvPtr, distIn.CvPtr, rOut.CvPtr, tOut.CvPtr, 0, (int)SolvePnPMethod.Iterative));
    }
}
