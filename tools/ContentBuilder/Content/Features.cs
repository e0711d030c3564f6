using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Small parts many models share: cartoon eyes, smiles, cheeks.</summary>
public static class Features
{
    /// <summary>A pair of glossy eyes on a face looking along +z, centred at x = ±<paramref name="spacing"/>/2.</summary>
    public static void Eyes(Brush b, Vector3 center, float spacing, float size, Rgb? iris = null)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            var c = center + new Vector3(side * spacing / 2, 0, 0);
            if (iris is { } ring)
            {
                Shapes.Ellipsoid(b.With(Colors.White), c, new Vector3(size * 1.25f, size * 1.35f, size * 0.5f), default, 1);
                Shapes.Ellipsoid(b.With(ring), c + new Vector3(0, -size * 0.1f, size * 0.3f), new Vector3(size * 0.85f, size, size * 0.4f), default, 1);
            }
            Shapes.Ellipsoid(b.With(Colors.Ink), c + new Vector3(0, -size * 0.1f, size * 0.45f), new Vector3(size * 0.6f, size * 0.7f, size * 0.35f), default, 1);
            Shapes.Ball(b.With(Colors.Highlight), c + new Vector3(size * 0.25f, size * 0.25f, size * 0.75f), size * 0.22f, 0);
        }
    }

    /// <summary>A smile as a short arc of small beads.</summary>
    public static void Smile(Brush b, Vector3 center, float width, float bead, int beads = 5)
    {
        for (int i = 0; i < beads; i++)
        {
            float t = beads == 1 ? 0 : (float)i / (beads - 1) * 2 - 1;
            Shapes.Ball(b, center + new Vector3(t * width / 2, width * 0.25f * t * t, -MathF.Abs(t) * bead * 0.5f), bead, 0);
        }
    }

    /// <summary>Two pink cheek dots.</summary>
    public static void Cheeks(Brush b, Vector3 center, float spacing, float size)
    {
        foreach (float side in new[] { -1f, 1f })
            Shapes.Ellipsoid(b.With(Colors.Blush), center + new Vector3(side * spacing / 2, 0, 0), new Vector3(size, size * 0.6f, size * 0.3f), default, 0);
    }
}
