using ArStudio.Platform.Ar;
using OpenCvSharp;

namespace ArStudio.Tools.FloorVideo;

/// <summary>
/// Draws what the camera sees of an endless floor tiled with a texture and of boxes standing on
/// it. The floor is filtered like a mipmap (each pixel blends the two texture levels nearest its
/// footprint) so that the far floor is blurred rather than aliased, as a lens would show it.
/// </summary>
public sealed class FloorRenderer : IDisposable
{
    private const int Levels = 5;
    private readonly Mat[] _levels = new Mat[Levels];
    private readonly FloorCamera _camera;
    private readonly IReadOnlyList<Box> _boxes;

    public FloorRenderer(Mat texture, FloorCamera camera, IReadOnlyList<Box> boxes)
    {
        _camera = camera;
        _boxes = boxes;
        _levels[0] = texture.Clone();
        for (int i = 1; i < Levels; i++)
        {
            _levels[i] = new Mat();
            Cv2.PyrDown(_levels[i - 1], _levels[i]);
        }
    }

    /// <summary>A box on the floor: centre (x, y) and size in metres, turned by <paramref name="Yaw"/> degrees, in a BGR colour.</summary>
    public sealed record Box(double X, double Y, double Width, double Depth, double Height, double Yaw, Scalar Colour);

    /// <summary>The floor-to-image homography for a pose (rotation row-major, translation).</summary>
    public double[] FloorToImage(double[] rotation, double[] translation) => _camera.FromPose(rotation, translation);

    /// <summary>The frame as CV_32FC3 (BGR, 0–255) for a pose.</summary>
    public Mat Render(double[] rotation, double[] translation)
    {
        double[] floorToImage = FloorToImage(rotation, translation);
        var frame = RenderFloor(floorToImage);
        DrawBoxes(frame, rotation, translation);
        return frame;
    }

    private Mat RenderFloor(double[] floorToImage)
    {
        int w = _camera.Width, h = _camera.Height;
        // Texture pixel (u, v) of level 0 lies at floor (u, v) · metres per pixel, so it tiles from the origin.
        double s = FloorTexture.MetresPerPixel;
        double[] textureToFloor = [s, 0, 0, 0, s, 0, 0, 0, 1];
        double[] textureToImage = Homography.Multiply(floorToImage, textureToFloor);
        double[] imageToTexture = Homography.Invert(textureToImage);

        // Per pixel: where it looks in the level-0 texture (wrapped into it, so that the remap takes
        // its fast path) and its footprint there in texels, √|det J| with det J = det(H) / w³.
        double det = Det(imageToTexture);
        int size = FloorTexture.Size;
        var levels = new float[h * w];
        var mapX = new float[h * w];
        var mapY = new float[h * w];
        float lowest = Levels, highest = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                double wz = imageToTexture[6] * x + imageToTexture[7] * y + imageToTexture[8];
                double u = (imageToTexture[0] * x + imageToTexture[1] * y + imageToTexture[2]) / wz;
                double v = (imageToTexture[3] * x + imageToTexture[4] * y + imageToTexture[5]) / wz;
                double footprint = Math.Sqrt(Math.Abs(det / (wz * wz * wz)));
                float l = (float)Math.Clamp(Math.Log2(Math.Max(footprint, 1e-6)), 0, Levels - 1);
                int at = y * w + x;
                levels[at] = l;
                mapX[at] = (float)(u - size * Math.Floor(u / size));
                mapY[at] = (float)(v - size * Math.Floor(v / size));
                lowest = Math.Min(lowest, l);
                highest = Math.Max(highest, l);
            }

        using var x0 = Mat.FromPixelData(h, w, MatType.CV_32FC1, mapX);
        using var y0 = Mat.FromPixelData(h, w, MatType.CV_32FC1, mapY);
        var frame = new Mat(h, w, MatType.CV_32FC3, Scalar.All(0));
        using var layer = new Mat();
        using var layerWide = new Mat();
        using var xi = new Mat();
        using var yi = new Mat();
        var tent = new float[h * w * 3];
        for (int i = (int)Math.Floor(lowest); i <= (int)Math.Ceiling(highest); i++)
        {
            for (int at = 0; at < levels.Length; at++)
            {
                float weight = Math.Max(0, 1 - Math.Abs(levels[at] - i));
                tent[at * 3] = tent[at * 3 + 1] = tent[at * 3 + 2] = weight;
            }
            using var weight3 = Mat.FromPixelData(h, w, MatType.CV_32FC3, tent);
            // Texel centres of level i sit at 2^i u + (2^i - 1) / 2 of level 0.
            double f = 1.0 / (1 << i);
            x0.ConvertTo(xi, MatType.CV_32FC1, f, 0.5 * f - 0.5);
            y0.ConvertTo(yi, MatType.CV_32FC1, f, 0.5 * f - 0.5);
            Cv2.Remap(_levels[i], layer, xi, yi, InterpolationFlags.Linear, BorderTypes.Wrap);
            layer.ConvertTo(layerWide, MatType.CV_32FC3);
            Cv2.Multiply(layerWide, weight3, layerWide);
            Cv2.Add(frame, layerWide, frame);
        }
        return frame;
    }

    private void DrawBoxes(Mat frame, double[] r, double[] t)
    {
        var faces = new List<(double Depth, Point[] Corners, Scalar Colour)>();
        foreach (var box in _boxes)
        {
            double c = Math.Cos(box.Yaw * Math.PI / 180), sn = Math.Sin(box.Yaw * Math.PI / 180);
            var corners = new double[8][];
            for (int i = 0; i < 8; i++)
            {
                double dx = ((i & 1) == 0 ? -0.5 : 0.5) * box.Width, dy = ((i & 2) == 0 ? -0.5 : 0.5) * box.Depth;
                double z = (i & 4) == 0 ? 0 : box.Height;
                double[] p = [box.X + c * dx - sn * dy, box.Y + sn * dx + c * dy, z];
                corners[i] = [
                    r[0] * p[0] + r[1] * p[1] + r[2] * p[2] + t[0],
                    r[3] * p[0] + r[4] * p[1] + r[5] * p[2] + t[1],
                    r[6] * p[0] + r[7] * p[1] + r[8] * p[2] + t[2]];
            }
            if (corners.Any(p => p[2] < 0.1))
                continue;
            double[] centre = [corners.Average(p => p[0]), corners.Average(p => p[1]), corners.Average(p => p[2])];
            // Sides and top; shading by face so that the edges show.
            int[][] quads = [[0, 1, 5, 4], [1, 3, 7, 5], [3, 2, 6, 7], [2, 0, 4, 6], [4, 5, 7, 6]];
            double[] shade = [0.8, 0.6, 0.7, 0.9, 1.1];
            for (int q = 0; q < quads.Length; q++)
            {
                var quad = quads[q].Select(i => corners[i]).ToArray();
                var pts = quad.Select(p => new Point(_camera.Focal * p[0] / p[2] + _camera.Centre.X, _camera.Focal * p[1] / p[2] + _camera.Centre.Y)).ToArray();
                // A face shows when its outward normal (from the box centre) points back at the camera.
                double[] mid = [quad.Average(p => p[0]), quad.Average(p => p[1]), quad.Average(p => p[2])];
                double facing = 0;
                for (int k = 0; k < 3; k++)
                    facing += (mid[k] - centre[k]) * mid[k];
                if (facing >= 0)
                    continue;
                faces.Add((quad.Average(p => p[2]), pts, box.Colour.Times(shade[q])));
            }
        }
        foreach (var face in faces.OrderByDescending(f => f.Depth))
        {
            Cv2.FillConvexPoly(frame, face.Corners, face.Colour, LineTypes.AntiAlias);
            // A printed label gives the box corners of its own, which the floor's motion does not explain.
            var mid = new Point(face.Corners.Average(p => p.X), face.Corners.Average(p => p.Y));
            Cv2.Circle(frame, mid, 4, face.Colour.Times(0.3), -1, LineTypes.AntiAlias);
            Cv2.Polylines(frame, [face.Corners], true, face.Colour.Times(0.5), 1, LineTypes.AntiAlias);
        }
    }

    private static double Det(double[] h) =>
        h[0] * (h[4] * h[8] - h[5] * h[7]) - h[1] * (h[3] * h[8] - h[5] * h[6]) + h[2] * (h[3] * h[7] - h[4] * h[6]);

    public void Dispose()
    {
        foreach (var m in _levels)
            m.Dispose();
    }
}
