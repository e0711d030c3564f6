using System.Numerics;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>How a mesh's surface looks: a base colour (RGBA, 0..1) times an optional texture.</summary>
public sealed class SurfaceMaterial
{
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The base-colour texture; null in the headless host or when the mesh has none.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Shows the colour and texture as they are, without lighting (backdrops, pictures).</summary>
    public bool Unlit { get; set; }

    public SurfaceLighting Lighting { get; set; }

    /// <summary>0 plain, 1 a self-lit glow that fades at the silhouette, drawn additively (camera-lit surfaces).</summary>
    public float Glow { get; set; }

    /// <summary>The picture a sun-lit surface reflects (the surroundings, seen from the viewer); null reflects nothing.</summary>
    public Texture2D? Environment { get; set; }

    /// <summary>0 matte .. 1 a mirror, when an <see cref="Environment"/> is set.</summary>
    public float Reflectivity { get; set; }

    /// <summary>Adds every property that decides how the surface looks to <paramref name="state"/>.</summary>
    public void AddDrawState(ref HashCode state)
    {
        state.Add(Color);
        AddTexture(ref state, Texture);
        state.Add(Unlit);
        state.Add(Lighting);
        state.Add(Glow);
        AddTexture(ref state, Environment);
        state.Add(Reflectivity);
    }

    private static void AddTexture(ref HashCode state, Texture2D? texture)
    {
        state.Add(texture?.Id ?? 0);
        state.Add(texture?.Width ?? 0);
        state.Add(texture?.Height ?? 0);
    }

    internal unsafe Material ToRaylib(Material scratch, float opacity)
    {
        scratch.Shader = Unlit ? new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() } : LitShader.For(this);
        var map = &scratch.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = Texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var c = Vector4.Round(Vector4.Clamp(Color * new Vector4(1, 1, 1, opacity), Vector4.Zero, Vector4.One) * 255f);
        map->Color = new Color((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
        // The lit shader reads the environment as texture1, which raylib binds from the specular map.
        scratch.Maps[(int)MaterialMapIndex.Metalness].Texture = Environment ?? map->Texture;
        return scratch;
    }
}
