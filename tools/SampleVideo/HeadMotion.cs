using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Vision.Pose;
using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// The synthetic head motion of the sample video: the head turns about its neck (yaw to ±30°, pitch
/// and roll to ±15°), travels across the frame and towards and away from the camera; the face is cut
/// out of view for two short stretches, and the clip ends with the head held still. The fast variant
/// (the members' fast argument) has a webcam-sized face that sweeps across the frame at up to
/// about 25 pixels a frame, turning less, and stays in view. A <see cref="Style"/> also sets how fast either
/// motion runs and how wide the face is on average, so that clips can differ in speed and face size.
/// </summary>
public static class HeadMotion
{
    /// <summary>
    /// Which motion, how fast it runs (1 as designed; 2 covers the same path in half the time) and the face's mean
    /// width as a share of the frame's (0: the motion's own, 0.40 or 0.30), its swing scaled alike.
    /// </summary>
    public sealed record Style(bool Fast = false, double Speed = 1, double FaceWidth = 0)
    {
        public static readonly Style Sample = new(), FastSweep = new(Fast: true);
    }

    public const int Width = 640;
    public const int Height = 480;
    public const int Fps = 30;

    /// <summary>Frames of motion; the still stretch follows them.</summary>
    public const int MovingFrames = 300;

    /// <summary>Two seconds with the head held where the motion ends.</summary>
    public const int StillFrames = 60;

    public const int FrameCount = MovingFrames + StillFrames;

    /// <summary>The neck pivot in head coordinates (mm): below and behind the eyes, about where the head turns on the spine.</summary>
    public static readonly Point3d NeckPivot = new(0, -100, -90);

    /// <summary>The camera the frames are rendered with: the one the app's solve assumes.</summary>
    public static PinholeCamera Camera { get; } = new(Width, Height);

    /// <summary>Frames without a face: the face is cut out of view for two short stretches.</summary>
    public static bool HasFace(int frame, Style style) => style.Fast || frame is not (>= 100 and < 115) and not (>= 220 and < 235);

    public static bool IsStill(int frame) => frame >= MovingFrames;

    /// <summary>
    /// Motion of one frame: the head's turn as scene Euler angles in degrees (x pitch, y yaw, z roll,
    /// as the app reports them), the frontal face's width as a fraction of the frame's, and where the
    /// point between the eyes would be in the frame with the head facing the camera.
    /// </summary>
    public static (Vector3 Euler, double WidthFraction, Point2d Centre) Parameters(int frame, Style style)
    {
        double t = style.Speed * Math.Min(frame, MovingFrames) / (double)Fps;
        var (euler, fraction, centre) = style.Fast ? FastParameters(t) : SampleParameters(t);
        double mean = style.Fast ? 0.30 : 0.40;
        return (euler, style.FaceWidth > 0 ? fraction * style.FaceWidth / mean : fraction, centre);
    }

    private static (Vector3 Euler, double WidthFraction, Point2d Centre) SampleParameters(double t)
    {
        double yaw = 30 * Math.Sin(2 * Math.PI * t / 5.0);
        double pitch = 15 * Math.Sin(2 * Math.PI * t / 3.7 + 0.6);
        double roll = 15 * Math.Sin(2 * Math.PI * t / 4.3 + 1.1);
        double fraction = 0.40 + 0.05 * Math.Sin(2 * Math.PI * t / 5.5);
        var centre = new Point2d(Width / 2.0 + 70 * Math.Sin(2 * Math.PI * t / 6.0), Height / 2.0 - 20 + 25 * Math.Sin(2 * Math.PI * t / 3.1));
        return (new Vector3((float)pitch, (float)yaw, (float)roll), fraction, centre);
    }

    // Across the frame and back every 1.6 s (peak speed about 25 px a frame), up and down every 1.1 s.
    private static (Vector3 Euler, double WidthFraction, Point2d Centre) FastParameters(double t)
    {
        double yaw = 20 * Math.Sin(2 * Math.PI * t / 2.3);
        double pitch = 10 * Math.Sin(2 * Math.PI * t / 1.9 + 0.6);
        double roll = 10 * Math.Sin(2 * Math.PI * t / 2.7 + 1.1);
        double fraction = 0.30 + 0.04 * Math.Sin(2 * Math.PI * t / 3.3);
        var centre = new Point2d(Width / 2.0 + 180 * Math.Sin(2 * Math.PI * t / 1.6), Height / 2.0 - 25 + 45 * Math.Sin(2 * Math.PI * t / 1.1));
        return (new Vector3((float)pitch, (float)yaw, (float)roll), fraction, centre);
    }

    /// <summary>
    /// The head's pose in the camera's frame (x right, y down, z forward) for a head of
    /// <paramref name="faceWidth"/> mm: rotation from head coordinates and the origin's position (mm).
    /// In a frame without a face the head drops out of the bottom of the view (its hair still shows).
    /// </summary>
    public static (double[,] Rotation, Point3d Translation) Pose(int frame, double faceWidth, Style style)
    {
        var (euler, fraction, centre) = Parameters(frame, style);
        if (!HasFace(frame, style))
        {
            euler = Vector3.Zero;
            fraction = 0.37;
            centre = new Point2d(Width / 2.0, Height + 0.6 * fraction * Width);
        }
        return Pose(euler, fraction, centre, faceWidth);
    }

    /// <summary>The camera-side pose of a head turned by scene Euler angles <paramref name="euler"/> about the neck, see <see cref="Parameters"/>.</summary>
    public static (double[,] Rotation, Point3d Translation) Pose(Vector3 euler, double fraction, Point2d centre, double faceWidth)
    {
        double z = Camera.Focal * faceWidth / (fraction * Width);
        var atRest = new Point3d((centre.X - Camera.Cx) * z / Camera.Focal, (centre.Y - Camera.Cy) * z / Camera.Focal, z);
        double[,] r = CameraRotation(EulerAngles.ToQuaternion(euler));
        double[,] r0 = CameraRotation(Quaternion.Identity);
        // Turn about the pivot: p = atRest + R0·pivot + R·(q − pivot).
        Point3d rp = Apply(r, NeckPivot), r0p = Apply(r0, NeckPivot);
        return (r, new Point3d(atRest.X + r0p.X - rp.X, atRest.Y + r0p.Y - rp.Y, atRest.Z + r0p.Z - rp.Z));
    }

    /// <summary>
    /// The camera-side rotation of a scene-side head rotation: the inverse of the app's conversion
    /// (scene = invertY · camera · invertZ), so R = invertY · scene · invertZ.
    /// </summary>
    public static double[,] CameraRotation(Quaternion scene)
    {
        // System.Numerics writes the rotation for row vectors: the column-vector matrix is its transpose.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(scene));
        double[,] s = { { m.M11, m.M21, m.M31 }, { m.M12, m.M22, m.M32 }, { m.M13, m.M23, m.M33 } };
        double[] flipY = [1, -1, 1], flipZ = [1, 1, -1];
        var r = new double[3, 3];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
            r[i, j] = flipY[i] * s[i, j] * flipZ[j];
        return r;
    }

    public static Point3d Apply(double[,] r, Point3d p) =>
        new(r[0, 0] * p.X + r[0, 1] * p.Y + r[0, 2] * p.Z, r[1, 0] * p.X + r[1, 1] * p.Y + r[1, 2] * p.Z, r[2, 0] * p.X + r[2, 1] * p.Y + r[2, 2] * p.Z);

    /// <summary>A camera-side point (mm) projected to frame pixels.</summary>
    public static Point2d Project(Point3d c) => new(Camera.Focal * c.X / c.Z + Camera.Cx, Camera.Focal * c.Y / c.Z + Camera.Cy);
}
