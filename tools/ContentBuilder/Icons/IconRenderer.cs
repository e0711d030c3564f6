/*
 * Turns mesh triangles into view space, fits them to the image and draws them without perspective
 * into colour, cover and depth buffers at three times the icon's side. For each front-facing
 * triangle Render calls Fill, which finds the pixels inside and calls back into Render to test
 * depth and store the colour. Afterwards every sample takes its colour from Backdrop unless a
 * triangle covers it, and blocks of samples are averaged into RGBA bytes, row 0 at the top.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Icons;

/// <summary>
/// Renders a model's rest pose into a square thumbnail on the CPU: flat Lambert-shaded triangles
/// with a z-buffer, supersampled for smooth edges, over a rounded gradient backdrop. Needs no display.
/// </summary>
public static class IconRenderer
{
    private const int Supersample = 3;
    /// <summary>
    /// Points towards the light in view space, because normals are rotated before the dot product:
    /// the light stays at the viewer's upper left whatever the yaw.
    /// </summary>
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, 0.6f));

    public static byte[] Render(IEnumerable<MeshData> meshes, IconStyle style, int size, (Vector3 Min, Vector3 Max)? focus = null)
    {
        int s = size * Supersample;
        // Vectors are rows here, so yaw acts first and pitch then tilts the turned model.
        var rot = Matrix4x4.CreateRotationY(style.YawDegrees * MathF.PI / 180) * Matrix4x4.CreateRotationX(style.PitchDegrees * MathF.PI / 180);
        var tris = new List<(Vector3 A, Vector3 B, Vector3 C, Rgb Color, Vector3 N)>();
        // Three vertices in a row form a triangle; the first one supplies colour and normal, which
        // AddTriangle stores alike for all three.
        foreach (var m in meshes)
            for (int i = 0; i + 2 < m.VertexCount; i += 3)
                tris.Add((Vector3.Transform(m.Positions[i], rot), Vector3.Transform(m.Positions[i + 1], rot),
                          Vector3.Transform(m.Positions[i + 2], rot), m.Colors[i], Vector3.TransformNormal(m.Normals[i], rot)));

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        if (focus is { } f)
        {
            for (int i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of i choose X, Y and Z, so i = 5 gives Max.X, Min.Y, Max.Z.
                // Eight corners are needed because the box is turned before it is measured.
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? f.Min.X : f.Max.X, (i & 2) == 0 ? f.Min.Y : f.Max.Y, (i & 4) == 0 ? f.Min.Z : f.Max.Z), rot);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        else
        {
            foreach (var t in tris)
                foreach (var p in new[] { t.A, t.B, t.C }) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        }
        var extent = max - min;
        // The larger of width and height fills 78% of the side; the lower bound avoids dividing by
        // zero when the extent has no size.
        float scale = 0.78f * s / MathF.Max(MathF.Max(extent.X, extent.Y), 1e-6f);
        var center = (min + max) / 2;
        // Y is flipped because image rows grow downwards. Z stays unscaled since it is only
        // compared, larger being nearer.
        Vector3 ToScreen(Vector3 p) => new((p.X - center.X) * scale + s / 2f, (center.Y - p.Y) * scale + s / 2f, p.Z);

        var color = new float[s * s * 3];
        var cover = new bool[s * s];
        var depth = new float[s * s];
        Array.Fill(depth, float.MinValue);
        foreach (var t in tris)
        {
            if (t.N.Z <= 0) continue; // back face
            var a = ToScreen(t.A); var b = ToScreen(t.B); var c = ToScreen(t.C);
            // A face turned straight at the viewer gets 0.55 + 0.5 × 0.566 + 0 ≈ 0.83; the last
            // term brightens faces seen at a slant.
            float shade = 0.55f + 0.5f * MathF.Max(0, Vector3.Dot(t.N, Light)) + 0.12f * MathF.Pow(1 - t.N.Z, 2);
            float r = MathF.Min(1, t.Color.R / 255f * shade), g = MathF.Min(1, t.Color.G / 255f * shade), bl = MathF.Min(1, t.Color.B / 255f * shade);
            Fill(a, b, c, s, (x, y, z) =>
            {
                int o = y * s + x;
                // At equal depth the triangle drawn earlier stays.
                if (z <= depth[o]) return;
                depth[o] = z;
                cover[o] = true;
                (color[o * 3], color[o * 3 + 1], color[o * 3 + 2]) = (r, g, bl);
            });
        }

        var shadowCenter = new Vector2(s / 2f, (center.Y - min.Y) * scale + s / 2f);
        var output = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Supersample; sy++)
                    for (int sx = 0; sx < Supersample; sx++)
                    {
                        int px = x * Supersample + sx, py = y * Supersample + sy, o = py * s + px;
                        var (br, bg, bb, ba) = Backdrop(px, py, s, style, shadowCenter, extent.X * scale);
                        if (cover[o]) (br, bg, bb, ba) = (color[o * 3], color[o * 3 + 1], color[o * 3 + 2], 1f);
                        // Weighting by alpha keeps transparent samples from darkening the rounded
                        // edge: three opaque samples of nine give their own mean colour and an
                        // alpha of 85.
                        r += br * ba; g += bg * ba; b += bb * ba; a += ba;
                    }
                int i = (y * size + x) * 4;
                float n = Supersample * Supersample;
                if (a > 0) { r /= a; g /= a; b /= a; }
                output[i] = ToByte(r); output[i + 1] = ToByte(g); output[i + 2] = ToByte(b); output[i + 3] = ToByte(a / n);
            }
        return output;
    }

    private static (float R, float G, float B, float A) Backdrop(int x, int y, int s, IconStyle style, Vector2 shadowCenter, float modelWidth)
    {
        float radius = s * 0.18f, inset = s * 0.02f;
        // Measures how far the pixel centre lies beyond an inner square, so the radius test rounds
        // the corners. With s = 300 on the middle row, x = 5 gives 54.5 against a radius of 54 and
        // is transparent, while x = 6 gives 53.5 and is filled.
        float qx = MathF.Max(MathF.Abs(x + 0.5f - s / 2f) - (s / 2f - inset - radius), 0);
        float qy = MathF.Max(MathF.Abs(y + 0.5f - s / 2f) - (s / 2f - inset - radius), 0);
        if (qx * qx + qy * qy > radius * radius) return (0, 0, 0, 0);
        float t = (float)y / s;
        var c = style.Top.Mix(style.Bottom, t);
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        // A soft light behind the item.
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(s * 0.5f, s * 0.42f)) / (s * 0.45f);
        float glow = MathF.Max(0, 1 - d * d) * 0.22f;
        r += (1 - r) * glow; g += (1 - g) * glow; b += (1 - b) * glow;
        if (style.Shadow)
        {
            // The ellipse is at least one pixel in half-width, so a model without width causes no
            // division by zero.
            float ex = (x - shadowCenter.X) / MathF.Max(modelWidth * 0.45f, 1), ey = (y - shadowCenter.Y) / (s * 0.035f);
            float shadow = MathF.Max(0, 1 - (ex * ex + ey * ey)) * 0.35f;
            r *= 1 - shadow; g *= 1 - shadow; b *= 1 - shadow;
        }
        return (r, g, b, 1);
    }

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, int s, Action<int, int, float> plot)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(s - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Dividing by the signed area makes the weights positive inside for either
                // winding, and they sum to 1. For corners (0,0), (4,0), (0,4) the area term is 16
                // and pixel (1,1) gets 0.25, 0.375, 0.375.
                float w0 = Edge(b, c, px, py) / area, w1 = Edge(c, a, px, py) / area, w2 = Edge(a, b, px, py) / area;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                plot(x, y, w0 * a.Z + w1 * b.Z + w2 * c.Z);
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
