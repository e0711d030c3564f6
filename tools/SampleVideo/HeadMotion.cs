using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The synthetic head motion of the sample video: per frame a homography that turns, scales,
/// moves and slightly tilts the photo (the tilt stands in for a turn of the head), or none
/// for the frames in which the face is cut away.
/// </summary>
public static class HeadMotion
{
    public const int Width = 640;
    public const int Height = 480;
    public const int Fps = 30;
    public const int FrameCount = 300;

    /// <summary>Frames without a face: the face is cut out of view for two short stretches.</summary>
    public static bool HasFace(int frame) => frame is not (>= 100 and < 115) and not (>= 220 and < 235);

    /// <summary>Motion parameters of one frame: in-plane turn (degrees), scale, face centre in the frame, perspective tilt.</summary>
    public static (double Roll, double Scale, Point2d Centre, double TiltX, double TiltY) Parameters(int frame)
    {
        double t = frame / (double)Fps;
        double roll = 12 * Math.Sin(2 * Math.PI * t / 4.0);
        double scale = 1.0 + 0.25 * Math.Sin(2 * Math.PI * t / 5.5);
        var centre = new Point2d(Width / 2.0 + 90 * Math.Sin(2 * Math.PI * t / 6.0), Height / 2.0 + 45 * Math.Sin(2 * Math.PI * t / 3.7));
        double tiltX = 0.0005 * Math.Sin(2 * Math.PI * t / 3.1);
        double tiltY = 0.0003 * Math.Sin(2 * Math.PI * t / 4.3);
        return (roll, scale, centre, tiltX, tiltY);
    }

    /// <summary>
    /// The homography from photo pixels to frame pixels: the photo's face centre goes to the
    /// frame's centre for this frame; in a frame without a face the face lands far outside.
    /// </summary>
    public static double[,] Homography(int frame, Point2d faceCentre)
    {
        var (roll, scale, centre, tiltX, tiltY) = Parameters(frame);
        if (!HasFace(frame))
        {
            // Only the lower part of the photo (the suit) stays in view.
            centre = new Point2d(Width / 2.0, -260);
            roll = 0;
            scale = 1.0;
            tiltX = tiltY = 0;
        }
        double c = Math.Cos(roll * Math.PI / 180), s = Math.Sin(roll * Math.PI / 180);
        // Photo coordinates relative to the face centre -> tilt -> rotate and scale -> frame.
        double[,] toFace = { { 1, 0, -faceCentre.X }, { 0, 1, -faceCentre.Y }, { 0, 0, 1 } };
        double[,] tilt = { { 1, 0, 0 }, { 0, 1, 0 }, { tiltX, tiltY, 1 } };
        double[,] similarity = { { scale * c, -scale * s, centre.X }, { scale * s, scale * c, centre.Y }, { 0, 0, 1 } };
        return Multiply(similarity, Multiply(tilt, toFace));
    }

    public static Point2f Apply(double[,] h, Point2f p)
    {
        double x = h[0, 0] * p.X + h[0, 1] * p.Y + h[0, 2];
        double y = h[1, 0] * p.X + h[1, 1] * p.Y + h[1, 2];
        double w = h[2, 0] * p.X + h[2, 1] * p.Y + h[2, 2];
        return new Point2f((float)(x / w), (float)(y / w));
    }

    private static double[,] Multiply(double[,] a, double[,] b)
    {
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        for (int k = 0; k < 3; k++)
            r[i, j] += a[i, k] * b[k, j];
        return r;
    }
}
