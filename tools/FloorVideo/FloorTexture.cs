/*
 * Paints a square floor texture in memory, which the floor renderer repeats across its floor. Make
 * picks the painter by name and hands it a new Random; the painter lays down flat shapes, and
 * Modulate adds a smooth field from Noise over them in place. The draws share that one generator
 * in a fixed order, so adding or moving a random call changes what is drawn after it. The caller
 * owns the returned Mat.
 */
using OpenCvSharp;

namespace ArStudio.Tools.FloorVideo;

/// <summary>Procedural floor textures (BGR, square, tiling), made from a seed so that every build is the same.</summary>
public static class FloorTexture
{
    public static readonly string[] Names = ["planks", "terrazzo"];

    /// <summary>Side of the texture in pixels, and the floor it covers in metres per pixel.</summary>
    public const int Size = 2048;
    public const double MetresPerPixel = 0.002;

    public static Mat Make(string name, int seed) => name switch
    {
        "planks" => Planks(new Random(seed)),
        "terrazzo" => Terrazzo(new Random(seed)),
        _ => throw new ArgumentException($"unknown texture {name} (one of {string.Join(", ", Names)})", nameof(name)),
    };

    /// <summary>Wooden planks 15 cm wide in staggered lengths, with grain, knots and dark seams.</summary>
    private static Mat Planks(Random random)
    {
        var texture = new Mat(Size, Size, MatType.CV_8UC3, Scalar.All(0));
        using var grain = Noise(random, Size, Size, 128, 3, 25);
        // 64 divides 2048 into 32 whole rows, so no row is cut where the texture repeats; at 2 mm
        // a pixel each is 12.8 cm wide.
        const int width = 64;
        for (int row = 0; row < Size / width; row++)
        {
            int x = -random.Next(0, 600);
            while (x < Size)
            {
                int length = random.Next(280, 900);
                var colour = new Scalar(40 + random.Next(30), 80 + random.Next(50), 120 + random.Next(60));
                // Clips the plank to the texture. The row starts up to 599 pixels left of it, so a
                // first plank can miss it entirely: x = -500 with length 300 gives width -200 and
                // is skipped.
                var plank = new Rect(Math.Max(x, 0), row * width, Math.Min(x + length, Size) - Math.Max(x, 0), width);
                if (plank.Width > 0)
                {
                    texture[plank].SetTo(colour);
                    for (int k = random.Next(0, 3); k > 0; k--)
                        Cv2.Ellipse(texture, new Point(plank.X + random.Next(plank.Width), plank.Y + random.Next(8, width - 8)),
                            new Size(random.Next(5, 16), random.Next(3, 8)), 0, 0, 360, colour.Times(0.55), -1, LineTypes.AntiAlias);
                    Cv2.Line(texture, new Point(plank.X, plank.Y), new Point(plank.X, plank.Bottom), Scalar.All(25), 3);
                }
                x += length;
            }
            Cv2.Line(texture, new Point(0, row * width), new Point(Size, row * width), Scalar.All(25), 3);
        }
        Modulate(texture, grain);
        return texture;
    }

    /// <summary>Terrazzo: mottled grey ground with chips of stone in several colours and sizes.</summary>
    private static Mat Terrazzo(Random random)
    {
        var texture = new Mat(Size, Size, MatType.CV_8UC3, new Scalar(150, 155, 160));
        Scalar[] palette = [new(40, 40, 40), new(230, 230, 225), new(60, 90, 160), new(120, 140, 90), new(180, 120, 80), new(90, 90, 110)];
        for (int i = 0; i < 9000; i++)
        {
            var c = new Point(random.Next(Size), random.Next(Size));
            // Cubing favours small chips: radii run from 3 to 28 pixels, but half are below about
            // 6.1.
            double r = 3 + 25 * Math.Pow(random.NextDouble(), 3);
            int corners = random.Next(3, 7);
            var polygon = Enumerable.Range(0, corners).Select(k =>
            {
                // The jitter stays under 0.6 of a step, so the corners keep their order round the
                // centre.
                double a = 2 * Math.PI * (k + random.NextDouble() * 0.6) / corners;
                double d = r * (0.6 + 0.4 * random.NextDouble());
                return new Point(c.X + (int)(d * Math.Cos(a)), c.Y + (int)(d * Math.Sin(a)));
            }).ToArray();
            Cv2.FillConvexPoly(texture, polygon, palette[random.Next(palette.Length)], LineTypes.AntiAlias);
        }
        using var mottle = Noise(random, Size, Size, 32, 32, 30);
        Modulate(texture, mottle);
        return texture;
    }

    /// <summary>Smooth noise around 0 of the given amplitude, from a coarse random grid stretched by (sx, sy).</summary>
    private static Mat Noise(Random random, int width, int height, int cellX, int cellY, double amplitude)
    {
        // Two spare cells per axis keep the grid usable for any cell size; for 2048 pixels and
        // cells of 32 that is 66 cells, each stretched to about 31 pixels.
        int rows = height / cellY + 2, cols = width / cellX + 2;
        var values = new float[rows * cols];
        for (int i = 0; i < values.Length; i++)
            values[i] = (float)((random.NextDouble() * 2 - 1) * amplitude);
        using var coarse = Mat.FromPixelData(rows, cols, MatType.CV_32FC1, values);
        var fine = new Mat();
        Cv2.Resize(coarse, fine, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        return fine;
    }

    /// <summary>
    /// Adds the same noise to all three channels, in floats because it can be negative; converting
    /// back rounds and clamps to 0–255.
    /// </summary>
    private static void Modulate(Mat texture, Mat noise)
    {
        using var wide = new Mat();
        texture.ConvertTo(wide, MatType.CV_32FC3);
        using var noise3 = new Mat();
        Cv2.Merge([noise, noise, noise], noise3);
        Cv2.Add(wide, noise3, wide);
        wide.ConvertTo(texture, MatType.CV_8UC3);
    }
}
