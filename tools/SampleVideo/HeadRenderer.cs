/*
 * The constructor copies the photo and samples its surface once into a fixed grid of vertices.
 * Render then moves and projects that grid for one pose, and Triangle hands two triangles per grid
 * cell to TriangleRaster.Fill, which calls TextureShader for the pixels. Render overwrites the
 * scratch arrays u, v and inverseZ, so one instance cannot serve two renders at the same time.
 */
using OpenCvSharp;

namespace ArStudio.Tools.SampleVideo;

/// <summary>
/// Draws the photo's head surface in a pose: a mesh over the photo (a vertex every few pixels),
/// projected with the pinhole camera and filled with a z-buffer, so nearer parts hide farther ones
/// (the far cheek behind the nose); the texture is sampled perspective-correct and bilinear.
/// </summary>
public sealed class HeadRenderer
{
    private const int Step = 3;
    private readonly HeadSurface surface;
    private readonly byte[] photo;
    private readonly int columns, rows;
    private readonly Point3d[] vertices;
    private readonly double[] u, v, inverseZ;

    public HeadRenderer(Mat photoBgr, HeadSurface surface)
    {
        if (photoBgr.Type() != MatType.CV_8UC3 || photoBgr.Cols != surface.Width || photoBgr.Rows != surface.Height)
            throw new ArgumentException("the photo and the surface differ", nameof(photoBgr));
        this.surface = surface;
        photo = new byte[surface.Width * surface.Height * 3];
        // Clone packs the rows without gaps, so one copy of width × height × 3 bytes fits even
        // when the given Mat is a view into a larger image.
        using (var continuous = photoBgr.Clone())
            System.Runtime.InteropServices.Marshal.Copy(continuous.Data, photo, 0, photo.Length);
        // A width of 11 gives 10 / 3 + 1 = 4 columns, at 0, 3, 6 and 9; the pixel column at 10
        // lies outside the mesh.
        columns = (surface.Width - 1) / Step + 1;
        rows = (surface.Height - 1) / Step + 1;
        vertices = new Point3d[columns * rows];
        for (int j = 0; j < rows; j++)
        for (int i = 0; i < columns; i++)
            vertices[j * columns + i] = surface.At(i * Step, j * Step);
        u = new double[vertices.Length];
        v = new double[vertices.Length];
        inverseZ = new double[vertices.Length];
    }

    /// <summary>
    /// Renders into <paramref name="frame"/> (BGR, width × height × 3, cleared to the backdrop first)
    /// and leaves 1/z of the nearest surface per pixel in <paramref name="depth"/> (0 where none).
    /// </summary>
    public void Render(double[,] rotation, Point3d translation, byte[] frame, float[] depth, int width, int height, byte backdrop)
    {
        Array.Fill(frame, backdrop);
        Array.Clear(depth);
        for (int k = 0; k < vertices.Length; k++)
        {
            Point3d c = HeadMotion.Apply(rotation, vertices[k]);
            c = new Point3d(c.X + translation.X, c.Y + translation.Y, c.Z + translation.Z);
            Point2d p = HeadMotion.Project(c);
            u[k] = p.X;
            v[k] = p.Y;
            // Zero marks a vertex at most 1 mm in front of the camera, or behind it; Triangle
            // skips triangles that touch one, so its u and v go unused.
            inverseZ[k] = c.Z > 1 ? 1 / c.Z : 0;
        }
        var shader = new TextureShader { Frame = frame, Depth = depth, Width = width, Photo = photo, PhotoWidth = surface.Width, PhotoHeight = surface.Height };
        for (int j = 0; j + 1 < rows; j++)
        for (int i = 0; i + 1 < columns; i++)
        {
            // The cell's corners are a and b above, c and d below; both triangles share the edge
            // b–c and wind the same way.
            int a = j * columns + i, b = a + 1, c = a + columns, d = c + 1;
            Triangle(ref shader, a, b, c, width, height);
            Triangle(ref shader, b, d, c, width, height);
        }
    }

    private void Triangle(ref TextureShader shader, int a, int b, int c, int width, int height)
    {
        if (inverseZ[a] == 0 || inverseZ[b] == 0 || inverseZ[c] == 0)
            return;
        shader.Z0 = inverseZ[a];
        shader.Z1 = inverseZ[b];
        shader.Z2 = inverseZ[c];
        // Photo position divided by z is linear on the screen, the position itself is not. Halfway
        // between x = 0 at z = 500 and x = 3 at z = 1000, Shade gets 0.0015 / 0.0015 = 1, not 1.5.
        shader.S0 = (a % columns) * Step * inverseZ[a];
        shader.S1 = (b % columns) * Step * inverseZ[b];
        shader.S2 = (c % columns) * Step * inverseZ[c];
        shader.T0 = (a / columns) * Step * inverseZ[a];
        shader.T1 = (b / columns) * Step * inverseZ[b];
        shader.T2 = (c / columns) * Step * inverseZ[c];
        TriangleRaster.Fill(u[a], v[a], u[b], v[b], u[c], v[c], width, height, ref shader);
    }

    private struct TextureShader : IPixelShader
    {
        public byte[] Frame, Photo;
        public float[] Depth;
        public int Width, PhotoWidth, PhotoHeight;
        public double Z0, Z1, Z2, S0, S1, S2, T0, T1, T2;

        public readonly void Shade(int x, int y, double w0, double w1, double w2)
        {
            double iz = w0 * Z0 + w1 * Z1 + w2 * Z2;
            int pixel = y * Width + x;
            // The buffer holds 1/z, so larger is nearer, and the cleared value 0 loses to any
            // drawn surface.
            if (iz <= Depth[pixel])
                return;
            Depth[pixel] = (float)iz;
            // The limit keeps the right and lower neighbours inside the photo: at width 100, sx
            // ends at 98.999, so x0 is 98 and its neighbour 99.
            double sx = Math.Clamp((w0 * S0 + w1 * S1 + w2 * S2) / iz, 0, PhotoWidth - 1.001);
            double sy = Math.Clamp((w0 * T0 + w1 * T1 + w2 * T2) / iz, 0, PhotoHeight - 1.001);
            int x0 = (int)sx, y0 = (int)sy;
            double fx = sx - x0, fy = sy - y0;
            int i00 = (y0 * PhotoWidth + x0) * 3, i01 = i00 + 3, i10 = i00 + PhotoWidth * 3, i11 = i10 + 3;
            for (int ch = 0; ch < 3; ch++)
            {
                double top = Photo[i00 + ch] + fx * (Photo[i01 + ch] - Photo[i00 + ch]);
                double bottom = Photo[i10 + ch] + fx * (Photo[i11 + ch] - Photo[i10 + ch]);
                // The cast truncates, so adding 0.5 rounds to the nearest level.
                Frame[pixel * 3 + ch] = (byte)(top + fy * (bottom - top) + 0.5);
            }
        }
    }
}
