using System.Globalization;
using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// Builds the floor clip (Motion-JPEG in AVI) and its sidecar of true floor homographies, and
/// scores a surface-track run against that sidecar.
/// </summary>
public static class FloorVideoCli
{
    private const string Usage =
        "usage: floorvideo build --texture planks|terrazzo --out VIDEO.avi [--room plain|furnished|furnished-mirrored] [--frames N] [--seed N] | floorvideo evaluate --truth VIDEO.truth.json --track TRACK.jsonl";
    public const int Width = 640, Height = 480;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args.Length % 2 == 0)
            return Fail(error, Usage);
        var options = new Dictionary<string, string>();
        for (int i = 1; i < args.Length; i += 2)
            options[args[i]] = args[i + 1];
        try
        {
            switch (args[0])
            {
                case "build" when options.Keys.All(k => k is "--texture" or "--out" or "--frames" or "--seed" or "--room")
                                  && options.ContainsKey("--texture") && options.ContainsKey("--out"):
                    var room = options.GetValueOrDefault("--room", "plain") switch
                    {
                        "plain" => Room.Plain,
                        "furnished" => Room.Furnished(mirrored: false),
                        "furnished-mirrored" => Room.Furnished(mirrored: true),
                        var other => throw new ArgumentException($"--room {other}: plain, furnished or furnished-mirrored"),
                    };
                    Build(options["--texture"], options["--out"], Int(options, "--frames", room.FrameCount), Int(options, "--seed", 7), room);
                    return 0;
                case "evaluate" when options.Keys.All(k => k is "--truth" or "--track") && options.Count == 2:
                    output.WriteLine(ClipScore.Measure(FloorTruthFile.Load(options["--truth"]), File.ReadLines(options["--track"])).ToJson());
                    return 0;
                default:
                    return Fail(error, Usage);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OpenCVException or ArgumentException or FormatException or System.Text.Json.JsonException)
        {
            return Fail(error, "floorvideo: " + e.Message);
        }
    }

    private static int Int(Dictionary<string, string> options, string name, int fallback) =>
        options.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }

    /// <summary>Boxes standing on the floor around the anchor, none between the first camera and it.</summary>
    public static readonly FloorRenderer.Box[] Boxes =
    [
        new(-0.70, 0.40, 0.35, 0.35, 0.45, 20, new Scalar(60, 60, 200)),
        new(0.75, 0.90, 0.30, 0.50, 0.80, -10, new Scalar(200, 120, 50)),
        new(0.15, 1.90, 0.50, 0.40, 0.35, 40, new Scalar(70, 170, 80)),
        new(-0.35, -0.60, 0.20, 0.20, 0.30, 0, new Scalar(40, 200, 220)),
    ];

    /// <summary>Writes the clip to <paramref name="output"/> and its sidecar beside it (see <see cref="FloorTruthFile.PathFor"/>).</summary>
    public static void Build(string textureName, string output, int frameCount, int seed, Room room)
    {
        if (frameCount < 1)
            throw new ArgumentException("--frames must be at least 1");
        var camera = new FloorCamera(Width, Height, 1.0);
        using Mat texture = FloorTexture.Make(textureName, seed);
        // Furniture is printed with the other texture, so that its corners look like the floor's.
        using Mat? pattern = room.Patterned ? FloorTexture.Make(FloorTexture.Names.First(n => n != textureName), seed + 1) : null;
        using var renderer = new FloorRenderer(texture, camera, room.Boxes, pattern);
        var (r0, t0) = room.Pose(0);
        double[] imageToFloor0 = Homography.Invert(renderer.FloorToImage(r0, t0));
        var frames = new List<FloorTruthFrame>(frameCount);

        string partial = output + ".partial.avi";
        using (var writer = new VideoWriter(partial, FourCC.MJPG, CameraPath.Fps, new Size(Width, Height)))
        {
            if (!writer.IsOpened())
                throw new IOException($"cannot write {partial}");
            writer.Set(VideoWriterProperties.Quality, 80);
            // Frames are independent: render a batch on all cores, then write it in order.
            int batch = Math.Max(1, Environment.ProcessorCount) * 2;
            var rendered = new Mat[batch];
            for (int first = 0; first < frameCount; first += batch)
            {
                int count = Math.Min(batch, frameCount - first);
                Parallel.For(0, count, k => rendered[k] = RenderFrame(renderer, camera, room, first + k, seed));
                for (int k = 0; k < count; k++)
                {
                    writer.Write(rendered[k]);
                    rendered[k].Dispose();
                }
            }
        }
        for (int i = 0; i < frameCount; i++)
        {
            var (ri, ti) = room.Pose(i);
            double[] h = Homography.Normalized(Homography.Multiply(renderer.FloorToImage(ri, ti), imageToFloor0));
            Point2d anchor = Homography.Apply(h, camera.Centre);
            frames.Add(new FloorTruthFrame(i, h, [anchor.X, anchor.Y], room.HidesAnchor(i), Math.Round(renderer.Coverage(ri, ti), 4)));
        }
        File.Move(partial, output, overwrite: true);
        new FloorTruthFile(Path.GetFileName(output), textureName, Width, Height, CameraPath.Fps, camera.Focal,
            CameraPath.Height, CameraPath.Tilt, [room.ShakeStart, room.ShakeEnd], frames) { Room = room.Name }.Save(FloorTruthFile.PathFor(output));
    }

    /// <summary>Frame <paramref name="i"/> as the camera delivers it: blurred by its motion, exposed, noisy (BGR, 8-bit).</summary>
    private static Mat RenderFrame(FloorRenderer renderer, FloorCamera camera, Room room, int i, int seed)
    {
        // Motion blur: the shutter is open for half a frame; enough sub-frames that each moves the floor about three pixels.
        int steps = Math.Clamp((int)Math.Ceiling(Sweep(renderer, camera, room, i - 0.25, i + 0.25) / 3), 1, 16);
        using var sum = new Mat(Height, Width, MatType.CV_32FC3, Scalar.All(0));
        for (int k = 0; k < steps; k++)
        {
            var (r, t) = room.Pose(i - 0.25 + 0.5 * (k + 0.5) / steps);
            using var sub = renderer.Render(r, t);
            Cv2.Add(sum, sub, sum);
        }
        // Exposure drifts slowly and the auto exposure steps down once; then sensor noise.
        double gain = (1 + 0.12 * Math.Sin(2 * Math.PI * i / 110)) * (i < 170 ? 1 : i > 180 ? 0.82 : 1 - 0.018 * (i - 170));
        sum.ConvertTo(sum, -1, gain / steps);
        using var noise = new Mat(Height, Width, MatType.CV_32FC3);
        new RNG((ulong)(seed * 7919 + i)).Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(3.5));
        Cv2.Add(sum, noise, sum);
        var frame = new Mat();
        sum.ConvertTo(frame, MatType.CV_8UC3);
        return frame;
    }

    /// <summary>How far, in pixels, the floor under the frame moves between two times (the most any of nine points moves).</summary>
    private static double Sweep(FloorRenderer renderer, FloorCamera camera, Room room, double from, double to)
    {
        var (ra, ta) = room.Pose(from);
        var (rb, tb) = room.Pose(to);
        double[] change = Homography.Multiply(renderer.FloorToImage(rb, tb), Homography.Invert(renderer.FloorToImage(ra, ta)));
        double most = 0;
        for (int y = 1; y <= 3; y++)
            for (int x = 1; x <= 3; x++)
            {
                var p = new Point2d(camera.Width * x / 4.0, camera.Height * y / 4.0);
                var q = Homography.Apply(change, p);
                most = Math.Max(most, Math.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y)));
            }
        return most;
    }
}
