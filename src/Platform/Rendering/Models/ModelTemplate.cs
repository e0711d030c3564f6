using System.Numerics;
using System.Text.Json.Nodes;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>
/// A model read from a glTF file, converted to the scene's left-handed space (z flipped): the node
/// tree, the meshes as triangle lists, skins, animation clips and the textures' encoded bytes.
/// Immutable once built; instances are made from it by <see cref="ModelInstantiator"/>.
/// </summary>
public sealed class ModelTemplate
{
    public required string Name { get; init; }

    /// <summary>Nodes in parent-before-child order; node 0 is the root.</summary>
    public required IReadOnlyList<TemplateNode> Nodes { get; init; }
    public required IReadOnlyList<TemplateMesh> Meshes { get; init; }
    public required IReadOnlyList<TemplateSkin> Skins { get; init; }
    public required IReadOnlyList<TemplateClip> Clips { get; init; }

    /// <summary>Encoded image files (PNG or JPEG) the materials refer to by index.</summary>
    public required IReadOnlyList<byte[]> Images { get; init; }
}

/// <summary>One node: its name, parent, rest placement, and the mesh (and skin) it carries.</summary>
public sealed record TemplateNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin, JsonObject? Extras);

/// <summary>
/// A mesh as a plain triangle list (three vertices a triangle, no index buffer), with up to four
/// joints and weights a vertex when skinned and one offset list per morph target.
/// </summary>
public sealed record TemplateMesh(
    string Name,
    Vector3[] Positions,
    Vector3[] Normals,
    Vector2[] TexCoords,
    int[]? Joints,
    float[]? Weights,
    Vector3[][] TargetPositions,
    Vector3[][] TargetNormals,
    string[] TargetNames,
    float[] DefaultWeights,
    Vector4 BaseColor,
    int Image)
{
    public int VertexCount => Positions.Length;
}

/// <summary>A skin: the joints (node indices) and their inverse bind matrices.</summary>
public sealed record TemplateSkin(int[] Joints, Matrix4x4[] InverseBind);

/// <summary>A named animation: keyed tracks on nodes.</summary>
public sealed record TemplateClip(string Name, float Duration, IReadOnlyList<TemplateTrack> Tracks);

/// <summary>What a track animates.</summary>
public enum TrackTarget { Translation, Rotation, Scale }

/// <summary>Keys of one node's translation, rotation or scale (rotations in X, Y, Z, W of <see cref="Vector4"/>).</summary>
public sealed record TemplateTrack(int Node, TrackTarget Target, float[] Times, Vector4[] Values);
