using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Rendering;

/// <summary>Draws a rigid mesh at its object's placement.</summary>
public sealed class MeshRenderer : Component, IDrawable3D, IDisposable
{
    private GpuMesh? _gpu;

    /// <param name="positions">Triangle list in the object's local space.</param>
    public MeshRenderer(string meshName, Vector3[] positions, Vector3[] normals, Vector2[] texCoords, SurfaceMaterial material, bool upload)
    {
        MeshName = meshName;
        VertexCount = positions.Length;
        Material = material;
        if (positions.Length > 0) LocalBounds = (positions.Aggregate(Vector3.Min), positions.Aggregate(Vector3.Max));
        if (upload) _gpu = new GpuMesh(positions, normals, texCoords, dynamic: false);
    }

    /// <summary>A unit shape; without <paramref name="upload"/> (headless) it has no vertices.</summary>
    public static MeshRenderer ForShape(MeshShape shape, SurfaceMaterial material, bool upload)
    {
        var (positions, normals, texCoords) = upload ? ShapeGeometry.Of(shape) : (Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<Vector2>());
        return new MeshRenderer(shape.ToString(), positions, normals, texCoords, material, upload);
    }

    public string MeshName { get; }
    public int VertexCount { get; }

    /// <summary>Corners of the box around the mesh in the object's local space.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds { get; }
    public SurfaceMaterial Material { get; }

    /// <summary>Scales the material's alpha for this renderer alone (a fade); 0 draws nothing.</summary>
    public float Opacity { get; set; } = 1f;

    public void Draw(RenderContext context)
    {
        if (Opacity > 0f) _gpu?.Draw(Material, Transform.LocalToWorld, Opacity);
    }

    // The mesh is uploaded once and never changes: the material and the fade are all there is besides the transform.
    public bool AddDrawState(ref HashCode state)
    {
        Material.AddDrawState(ref state);
        state.Add(Opacity);
        return true;
    }

    public void Dispose()
    {
        _gpu?.Dispose();
        _gpu = null;
    }
}
