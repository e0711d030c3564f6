using ArStudio.Platform.Ar;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// The floor clip's camera path, a function of time in frames: still, pan, tilt, a walk forward,
/// a short shake, then a slow pan back. Floor coordinates in metres with the origin where the
/// first frame's centre ray meets the floor, x right, y ahead, z up.
/// </summary>
public static class CameraPath
{
    public const int FrameCount = 300;
    public const int Fps = 30;
    public const double Height = 1.45;
    public const double Tilt = 38;

    /// <summary>Frames [ShakeStart, ShakeEnd) shake the camera.</summary>
    public const int ShakeStart = 225;
    public const int ShakeEnd = 240;

    /// <summary>Yaw (to the right), tilt (down) and roll in degrees and the camera position at time <paramref name="t"/>.</summary>
    public static (double Yaw, double Tilt, double Roll, double X, double Y, double Z) At(double t)
    {
        double yaw = 12 * Ease(t, 30, 90) - 8 * Ease(t, 100, 150) - 10 * Ease(t, 245, 300);
        double tilt = Tilt - 7 * Ease(t, 90, 120) + 5 * Ease(t, 120, 150);
        double roll = 2 * Math.Sin(2 * Math.PI * t / 140);
        double walk = 0.6 * Ease(t, 150, 225);
        double bob = 0.015 * Math.Sin(2 * Math.PI * (t - 150) / 18) * (t > 150 && t < 225 ? 1 : 0);
        double x = 0, y = -Height / Math.Tan(Tilt * Math.PI / 180) + walk, z = Height + bob;
        if (t >= ShakeStart && t < ShakeEnd)
        {
            // Hand shake: a few degrees at several hertz, swelling and dying away within the shake.
            double s = t - ShakeStart, fade = Math.Sin(Math.PI * s / (ShakeEnd - ShakeStart));
            yaw += 9.0 * fade * Math.Sin(2 * Math.PI * s * 7.1 / Fps);
            tilt += 6.0 * fade * Math.Sin(2 * Math.PI * s * 5.3 / Fps + 1);
            roll += 4.0 * fade * Math.Sin(2 * Math.PI * s * 6.3 / Fps + 2);
            x += 0.03 * fade * Math.Sin(2 * Math.PI * s * 3.9 / Fps);
        }
        return (yaw, tilt, roll, x, y, z);
    }

    /// <summary>Floor-to-camera rotation (row-major) and translation at time <paramref name="t"/>.</summary>
    public static (double[] Rotation, double[] Translation) Pose(double t)
    {
        var (yaw, tilt, roll, x, y, z) = At(t);
        return FloorCamera.Pose(yaw, tilt, roll, [x, y, z]);
    }

    /// <summary>0 before <paramref name="from"/>, 1 after <paramref name="to"/>, a smooth step between.</summary>
    internal static double Ease(double t, double from, double to)
    {
        double u = Math.Clamp((t - from) / (to - from), 0, 1);
        return u * u * (3 - 2 * u);
    }
}
