using System.Numerics;

namespace ArStudio.ContentBuilder.Modeling;

/// <summary>
/// A flat-shaded triangle soup in model space: each triangle has its own three vertices with the
/// face normal, a colour and the one bone it moves with; optional morph targets hold per-vertex offsets.
/// </summary>
public sealed class MeshData(string name, int morphTargetCount = 0)
{
    public string Name { get; } = name;
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Rgb> Colors { get; } = new();
    public List<int> Bones { get; } = new();
    public List<Vector3>[] Targets { get; } = Enumerable.Range(0, morphTargetCount).Select(_ => new List<Vector3>()).ToArray();

    public int VertexCount => Positions.Count;

    /// <summary>Adds one triangle (counter-clockwise seen from outside). <paramref name="morph"/> gives each target's offset for a vertex.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Rgb color, int bone, Func<int, Vector3, Vector3>? morph = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        foreach (var p in new[] { a, b, c })
            AddVertex(p, n, color, bone, t => morph?.Invoke(t, p) ?? Vector3.Zero);
    }

    /// <summary>
    /// Copies <paramref name="shape"/> in as the full-weight form of morph target <paramref name="target"/>:
    /// the rest positions are <paramref name="restOf"/>(position), the target's offsets lead back to the shape.
    /// Normals come from the shape, so a part may rest collapsed (hidden) and appear with the target.
    /// </summary>
    public void AddMorphed(MeshData shape, int target, Func<Vector3, Vector3> restOf)
    {
        for (int v = 0; v < shape.VertexCount; v++)
        {
            var full = shape.Positions[v];
            var rest = restOf(full);
            AddVertex(rest, shape.Normals[v], shape.Colors[v], shape.Bones[v], t => t == target ? full - rest : Vector3.Zero);
        }
    }

    private void AddVertex(Vector3 p, Vector3 n, Rgb color, int bone, Func<int, Vector3> delta)
    {
        Positions.Add(p);
        Normals.Add(n);
        Colors.Add(color);
        Bones.Add(bone);
        for (int t = 0; t < Targets.Length; t++) Targets[t].Add(delta(t));
    }
}
