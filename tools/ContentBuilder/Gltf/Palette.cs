/*
 * Gives every distinct colour an index and paints its cell in the constructor; UvOf later repeats
 * the same index arithmetic, so the two must stay in step.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Gltf;

/// <summary>A small texture with one 4×4-pixel cell per colour a model uses; vertices point at their cell's centre.</summary>
public sealed class Palette
{
    private const int Cell = 4;
    private readonly Dictionary<Rgb, int> _cells = new();
    private readonly int _perRow;

    public Palette(IEnumerable<Rgb> colors)
    {
        // A repeated colour keeps its first index and uses up no new one, so the indices have no
        // gaps.
        foreach (var c in colors) _cells.TryAdd(c, _cells.Count);
        // The grid's side doubles until the cells fit: five colours give 4 cells a side and a
        // 16-pixel texture.
        _perRow = 1;
        while (_perRow * _perRow < Math.Max(1, _cells.Count)) _perRow *= 2;
        Size = _perRow * Cell;
        Texture = new byte[Size * Size * 4];
        foreach (var (color, index) in _cells)
        {
            int cx = index % _perRow * Cell, cy = index / _perRow * Cell;
            for (int y = cy; y < cy + Cell; y++)
                for (int x = cx; x < cx + Cell; x++)
                {
                    int o = (y * Size + x) * 4;
                    (Texture[o], Texture[o + 1], Texture[o + 2], Texture[o + 3]) = (color.R, color.G, color.B, 255);
                }
        }
    }

    public int Size { get; }

    /// <summary>RGBA pixels, row 0 at the top.</summary>
    public byte[] Texture { get; }

    public Vector2 UvOf(Rgb color)
    {
        // Throws KeyNotFoundException for a colour the constructor was not given.
        int index = _cells[color];
        // With 4 cells a row, index 5 maps to (0.375, 0.375).
        return new Vector2((index % _perRow * Cell + Cell / 2f) / Size, (index / _perRow * Cell + Cell / 2f) / Size);
    }
}
