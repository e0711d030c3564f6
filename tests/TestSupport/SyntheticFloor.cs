using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.TestSupport;

/// <summary>
/// A small synthetic floor for tracker tests: a random speckled texture tiled over the floor,
/// seen by a camera whose motion is known, so each frame comes with its true homography from the
/// first frame's floor pixels. Frames are 8-bit gray; the caller owns them.
/// </summary>
public sealed class SyntheticFloor : IDisposable
{
    public const double Height = 1.4, Tilt = 40;
    private const double MetresPerTexel = 0.003;
    private readonly Mat _texture;

    public SyntheticFloor(int width = 640, int height = 480, int seed = 3)
    {
        Camera = new FloorCamera(width, height, 1.0);
        var random = new Random(seed);
        _texture = new Mat(512, 512, MatType.CV_8UC1, Scalar.All(128));
        for (int i = 0; i < 2500; i++)
            Cv2.Circle(_texture, new Point(random.Next(512), random.Next(512)), random.Next(2, 7), Scalar.All(random.Next(256)), -1);
        Cv2.GaussianBlur(_texture, _texture, new Size(0, 0), 1.2);
    }

    public FloorCamera Camera { get; }

    /// <summary>A camera pose: turned right by <paramref name="yaw"/>, down by <paramref name="tilt"/>, rolled by <paramref name="roll"/> (degrees), stepped forward and right (metres).</summary>
    public sealed record Pose(double Yaw = 0, double Tilt = SyntheticFloor.Tilt, double Roll = 0, double Forward = 0, double Right = 0);

    /// <summary>The floor-to-image homography of a pose; the floor origin is where the centre ray of the untouched pose meets it.</summary>
    public double[] FloorToImage(Pose pose)
    {
        var (r, t) = FloorCamera.Pose(pose.Yaw, pose.Tilt, pose.Roll, [pose.Right, -Height / Math.Tan(Tilt * Math.PI / 180) + pose.Forward, Height]);
        return Camera.FromPose(r, t);
    }

    /// <summary>The true homography from the first pose's image to this pose's image.</summary>
    public double[] Between(Pose first, Pose pose) =>
        Homography.Normalized(Homography.Multiply(FloorToImage(pose), Homography.Invert(FloorToImage(first))));

    /// <summary>What the camera sees at a pose.</summary>
    public Mat Render(Pose pose)
    {
        double s = MetresPerTexel;
        double[] textureToImage = Homography.Multiply(FloorToImage(pose), [s, 0, 0, 0, s, 0, 0, 0, 1]);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, textureToImage);
        var frame = new Mat();
        Cv2.WarpPerspective(_texture, frame, m, new Size(Camera.Width, Camera.Height), InterpolationFlags.Linear, BorderTypes.Wrap);
        return frame;
    }

    public void Dispose() => _texture.Dispose();
}
