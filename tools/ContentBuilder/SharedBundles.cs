/*
 * Computes two 64-pixel round sprites and pairs each with its bundle path; the PNG is encoded when
 * a caller invokes an entry's Bytes delegate, and encoded again on each further call.
 */
using ArStudio.ContentBuilder.Icons;

namespace ArStudio.ContentBuilder;

/// <summary>Bundles several models depend on: the particle sprites.</summary>
public static class SharedBundles
{
    public const string Spark = "shared/spark.png";
    public const string Bubble = "shared/bubble.png";

    public sealed record Shared(string Path, Func<byte[]> Bytes);

    public static IEnumerable<Shared> All() => new[]
    {
        new Shared(Spark, () => Sprite(64, d => MathF.Pow(MathF.Max(0, 1 - d), 2.2f), d => 1)),
        new Shared(Bubble, () => Sprite(64, d => d > 1 ? 0 : 0.25f + 0.75f * MathF.Pow(d, 6), d => 1)),
    };

    /// <summary>A white round sprite whose alpha is a function of the distance from the centre (0 centre, 1 edge).</summary>
    private static byte[] Sprite(int size, Func<float, float> alpha, Func<float, float> light)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Sampling at pixel centres makes a 64-pixel sprite run from -0.984 to 0.984, so
                // its corners reach d of about 1.39 and the alpha functions must give a usable
                // value beyond 1.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                int o = (y * size + x) * 4;
                byte l = (byte)Math.Clamp(255 * light(d), 0, 255);
                px[o] = l; px[o + 1] = l; px[o + 2] = l;
                px[o + 3] = (byte)Math.Clamp((int)MathF.Round(255 * alpha(d)), 0, 255);
            }
        return PngWriter.Encode(px, size, size);
    }
}
