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
    private readonly Mat? _pattern;

    /// <param name="pattern">
    /// When given (8-bit BGR), every face of the things standing on the floor is covered with a piece of it, as real
    /// furniture is with grain and print: their corners are then as many as the floor's, or more.
    /// </param>
    public FloorRenderer(Mat texture, FloorCamera camera, IReadOnlyList<Box> boxes, Mat? pattern = null)
    {
        _camera = camera;
        _boxes = boxes;
        if (pattern is not null)
        {
            _pattern = new Mat();
            pattern.ConvertTo(_pattern, MatType.CV_32FC3);
        }
        _levels[0] = texture.Clone();
        for (int i = 1; i < Levels; i++)
        {
            _levels[i] = new Mat();
            Cv2.PyrDown(_levels[i - 1], _levels[i]);
        }
    }

    /// <summary>
    /// A box on the floor, or raised above it by <paramref name="Base"/> (a table top): centre (x, y) and size in
    /// metres, turned by <paramref name="Yaw"/> degrees, in a BGR colour.
    /// </summary>
    public sealed record Box(double X, double Y, double Width, double Depth, double Height, double Yaw, Scalar Colour, double Base = 0)
    {
        /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> (floor coordinates) passes through the box.</summary>
        public bool Crosses(double[] a, double[] b)
        {
            double c = Math.Cos(Yaw * Math.PI / 180), s = Math.Sin(Yaw * Math.PI / 180);
            // Into the box's own frame, where it spans ±half its size and Base to Base + Height.
            double[] Local(double[] p) => [c * (p[0] - X) + s * (p[1] - Y), -s * (p[0] - X) + c * (p[1] - Y), p[2]];
            double[] la = Local(a), lb = Local(b);
            double[] lo = [-Width / 2, -Depth / 2, Base], hi = [Width / 2, Depth / 2, Base + Height];
            double enter = 0, leave = 1;
            for (int k = 0; k < 3; k++)
            {
                double d = lb[k] - la[k];
                if (Math.Abs(d) < 1e-12)
                {
                    if (la[k] < lo[k] || la[k] > hi[k]) return false;
                    continue;
                }
                double t0 = (lo[k] - la[k]) / d, t1 = (hi[k] - la[k]) / d;
                if (t0 > t1) (t0, t1) = (t1, t0);
                enter = Math.Max(enter, t0);
                leave = Math.Min(leave, t1);
                if (enter > leave) return false;
            }
            return true;
        }
    }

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

    /// <summary>The share of the picture that what stands on the floor covers, for a pose.</summary>
    public double Coverage(double[] rotation, double[] translation)
    {
        using var mask = new Mat(_camera.Height, _camera.Width, MatType.CV_8UC1, Scalar.All(0));
        foreach (var face in VisibleFaces(rotation, translation))
            Cv2.FillConvexPoly(mask, face.Corners, Scalar.All(255));
        return (double)Cv2.CountNonZero(mask) / (_camera.Width * _camera.Height);
    }

    private void DrawBoxes(Mat frame, double[] r, double[] t)
    {
        foreach (var face in VisibleFaces(r, t).OrderByDescending(f => f.Depth))
        {
            if (_pattern is not null) PaintPattern(frame, face.Corners, face.Colour, face.Key);
            else Cv2.FillConvexPoly(frame, face.Corners, face.Colour, LineTypes.AntiAlias);
            // A printed label gives the box corners of its own, which the floor's motion does not explain.
            var mid = new Point(face.Corners.Average(p => p.X), face.Corners.Average(p => p.Y));
            Cv2.Circle(frame, mid, 4, face.Colour.Times(0.3), -1, LineTypes.AntiAlias);
            Cv2.Polylines(frame, [face.Corners], true, face.Colour.Times(0.5), 1, LineTypes.AntiAlias);
        }
    }

    // A piece of the pattern (a different one for each face of each box, the same on every frame) warped onto the
    // face, half in the face's shaded colour.
    private void PaintPattern(Mat frame, Point[] corners, Scalar colour, int key)
    {
        var bounds = Cv2.BoundingRect(corners) & new Rect(0, 0, frame.Cols, frame.Rows);
        if (bounds.Width < 2 || bounds.Height < 2) return;
        const int Piece = 192;
        int cells = _pattern!.Cols / Piece;
        float u = key % cells * Piece, v = key / cells % cells * Piece;
        Point2f[] from = [new(u, v), new(u + Piece, v), new(u + Piece, v + Piece), new(u, v + Piece)];
        Point2f[] to = corners.Select(p => new Point2f(p.X - bounds.X, p.Y - bounds.Y)).ToArray();
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        using var piece = new Mat();
        Cv2.WarpPerspective(_pattern, piece, warp, bounds.Size, InterpolationFlags.Linear, BorderTypes.Reflect);
        Cv2.AddWeighted(piece, 0.5, new Mat(bounds.Size, MatType.CV_32FC3, colour), 0.5, 0, piece);
        using var mask = new Mat(bounds.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, to.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255), LineTypes.AntiAlias);
        using var region = new Mat(frame, bounds);
        piece.CopyTo(region, mask);
    }

    // The boxes' faces the camera sees (sides and tops), with their depth, shaded colour and a key naming the face.
    private List<(double Depth, Point[] Corners, Scalar Colour, int Key)> VisibleFaces(double[] r, double[] t)
    {
        var faces = new List<(double Depth, Point[] Corners, Scalar Colour, int Key)>();
        int boxIndex = -1;
        foreach (var box in _boxes)
        {
            boxIndex++;
            double c = Math.Cos(box.Yaw * Math.PI / 180), sn = Math.Sin(box.Yaw * Math.PI / 180);
            var corners = new double[8][];
            for (int i = 0; i < 8; i++)
            {
                double dx = ((i & 1) == 0 ? -0.5 : 0.5) * box.Width, dy = ((i & 2) == 0 ? -0.5 : 0.5) * box.Depth;
                double z = box.Base + ((i & 4) == 0 ? 0 : box.Height);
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
                faces.Add((quad.Average(p => p[2]), pts, box.Colour.Times(shade[q]), boxIndex * 5 + q));
            }
        }
        return faces;
    }

    private static double Det(double[] h) =>
        h[0] * (h[4] * h[8] - h[5] * h[7]) - h[1] * (h[3] * h[8] - h[5] * h[6]) + h[2] * (h[3] * h[7] - h[4] * h[6]);

    public void Dispose()
    {
        foreach (var m in _levels)
            m.Dispose();
        _pattern?.Dispose();
    }
}
