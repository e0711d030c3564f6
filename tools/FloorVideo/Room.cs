using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// What a floor clip shows and how its camera goes: the things standing on the floor and the camera's pose over
/// time. Floor coordinates in metres with the origin (the anchor) where the first frame's centre ray meets the
/// floor, x right, y ahead, z up.
/// </summary>
public sealed record Room(string Name, IReadOnlyList<FloorRenderer.Box> Boxes, int FrameCount, int ShakeStart, int ShakeEnd,
    Func<double, (double Yaw, double Tilt, double Roll, double X, double Y, double Z)> At)
{
    /// <summary>Whether the things standing are printed with a pattern (grain, labels) rather than plain colours.</summary>
    public bool Patterned { get; init; }

    /// <summary>The packaged plain clips: four small boxes, a pan, a tilt, a walk and a shake (<see cref="CameraPath"/>).</summary>
    public static Room Plain { get; } = new("plain", FloorVideoCli.Boxes, CameraPath.FrameCount, CameraPath.ShakeStart, CameraPath.ShakeEnd, CameraPath.At);

    /// <summary>
    /// A furnished corner: boxes of several heights, a table and a chair on legs and a tall pole close around the
    /// anchor, the camera walking 2.5 m around them while it looks at the anchor, so that everything standing moves
    /// against the floor by parallax and the pole passes in front of the anchor. Mirrored: the same things the other
    /// way round, the walk the other way.
    /// </summary>
    public static Room Furnished(bool mirrored)
    {
        double m = mirrored ? -1 : 1;
        var boxes = new List<FloorRenderer.Box>
        {
            new(m * -0.75, 0.45, 0.40, 0.40, 0.50, 15, new Scalar(60, 60, 200)),
            new(m * 0.75, 0.75, 0.35, 0.45, 0.80, -10, new Scalar(200, 120, 50)),
            new(m * -0.20, 1.35, 0.60, 0.40, 0.30, 30, new Scalar(70, 170, 80)),
            new(m * 0.40, -0.28, 0.20, 0.20, 0.25, 5, new Scalar(40, 200, 220)),
            // The pole: where the camera's ray to the anchor crosses it half-way through the walk.
            new(m * 0.50, -0.50, 0.12, 0.12, 2.0, 0, new Scalar(150, 150, 160)),
        };
        boxes.AddRange(Table(m * -0.95, -0.55, 0.90, 0.60, 0.72, new Scalar(40, 90, 140)));
        boxes.AddRange(Chair(m * 1.15, 0.55, 0.42, 0.45, new Scalar(110, 60, 120)));
        const int frames = 360;
        return new(mirrored ? "furnished-mirrored" : "furnished", boxes, frames, 0, 0, t =>
        {
            // The walk: 2.5 m of arc around the anchor at the start pose's distance, eased in and out.
            double radius = CameraPath.Height / Math.Tan(CameraPath.Tilt * Math.PI / 180);
            double angle = m * 2.5 / radius * CameraPath.Ease(t, 20, frames - 20);
            double bob = 0.012 * Math.Sin(2 * Math.PI * t / 18);
            double roll = 1.5 * Math.Sin(2 * Math.PI * t / 140);
            return (-angle * 180 / Math.PI, CameraPath.Tilt + 2 * Math.Sin(2 * Math.PI * t / 200), roll,
                radius * Math.Sin(angle), -radius * Math.Cos(angle), CameraPath.Height + bob);
        }) { Patterned = true };
    }

    /// <summary>The floor-to-camera rotation (row-major) and translation at time <paramref name="t"/>.</summary>
    public (double[] Rotation, double[] Translation) Pose(double t)
    {
        var (yaw, tilt, roll, x, y, z) = At(t);
        return FloorCamera.Pose(yaw, tilt, roll, [x, y, z]);
    }

    /// <summary>Whether something standing lies between the camera and the anchor at time <paramref name="t"/>.</summary>
    public bool HidesAnchor(double t)
    {
        var (_, _, _, x, y, z) = At(t);
        return Boxes.Any(b => b.Crosses([x, y, z], [0, 0, 0]));
    }

    private static IEnumerable<FloorRenderer.Box> Table(double x, double y, double width, double depth, double height, Scalar colour)
    {
        const double Leg = 0.05, Top = 0.04;
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            yield return new(x + dx * (width - Leg) / 2, y + dy * (depth - Leg) / 2, Leg, Leg, height - Top, 0, colour.Times(0.8));
        yield return new(x, y, width, depth, Top, 0, colour, Base: height - Top);
    }

    private static IEnumerable<FloorRenderer.Box> Chair(double x, double y, double size, double seat, Scalar colour)
    {
        const double Leg = 0.04, Board = 0.04;
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            yield return new(x + dx * (size - Leg) / 2, y + dy * (size - Leg) / 2, Leg, Leg, seat - Board, 0, colour.Times(0.8));
        yield return new(x, y, size, size, Board, 0, colour, Base: seat - Board);
        yield return new(x, y + (size - Board) / 2, size, Board, 0.45, 0, colour.Times(0.9), Base: seat);
    }
}
