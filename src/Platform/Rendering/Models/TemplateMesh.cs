using System.Numerics;

namespace ArStudio.Platform.Rendering.Models;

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
