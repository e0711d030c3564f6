using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A unit square in the object's xy plane (centred, facing −z) showing a texture unlit: the
/// camera backdrop. Scale the object to the picture's size. Texture row 0 is the picture's bottom
/// row, so frames copied in bottom-up show upright.
/// </summary>
public sealed class QuadRenderer : Component, IDrawable3D, IDisposable
{
    private GpuMesh? _gpu;

    public QuadRenderer(bool upload)
    {
        if (!upload) return;
        Vector3[] p = { new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0) };
        Vector2[] uv = { new(0, 0), new(1, 1), new(1, 0), new(0, 0), new(0, 1), new(1, 1) };
        _gpu = new GpuMesh(p, Enumerable.Repeat(-Vector3.UnitZ, 6).ToArray(), uv, dynamic: false);
    }

    public SurfaceMaterial Material { get; } = new() { Unlit = true };

    public void Draw(RenderContext context) => _gpu?.Draw(Material, Transform.LocalToWorld, 1f);

    // The mesh is uploaded once and never changes: the material is all there is besides the transform.
    public bool AddDrawState(ref HashCode state)
    {
        Material.AddDrawState(ref state);
        return true;
    }

    public void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
    }
}
