using System.Numerics;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>A triangle list uploaded to the GPU (window host only); dynamic ones take new positions and normals every frame.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private static Material? _scratch;
    private Mesh _mesh;
    private bool _loaded;

    public GpuMesh(Vector3[] positions, Vector3[] normals, Vector2[] texCoords, bool dynamic)
    {
        _mesh = new Mesh { VertexCount = positions.Length, TriangleCount = positions.Length / 3 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(positions.Length * 12));
        _mesh.Normals = (float*)Raylib.MemAlloc((uint)(positions.Length * 12));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(positions.Length * 8));
        positions.AsSpan().CopyTo(new Span<Vector3>(_mesh.Vertices, positions.Length));
        normals.AsSpan().CopyTo(new Span<Vector3>(_mesh.Normals, normals.Length));
        texCoords.AsSpan().CopyTo(new Span<Vector2>(_mesh.TexCoords, texCoords.Length));
        Raylib.UploadMesh(ref _mesh, dynamic);
        _loaded = true;
    }

    /// <summary>Replaces positions and normals (same vertex count).</summary>
    public void Update(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, positions.Length * 12, 0);
        fixed (Vector3* n = normals) Raylib.UpdateMeshBuffer(_mesh, 2, n, normals.Length * 12, 0);
    }

    /// <summary>Draws with a System.Numerics world matrix (row vectors), the material's alpha scaled by <paramref name="opacity"/>.</summary>
    public void Draw(SurfaceMaterial material, Matrix4x4 world, float opacity)
    {
        _scratch ??= Raylib.LoadMaterialDefault();
        bool additive = material.Glow > 0f && !material.Unlit;
        if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
        Raylib.DrawMesh(_mesh, material.ToRaylib(_scratch.Value, opacity), RenderContext.ToRaylib(world));
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
