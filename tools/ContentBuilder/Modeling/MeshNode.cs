namespace ArStudio.ContentBuilder.Modeling;

/// <summary>A mesh placed in the hierarchy: skinned to the model's bones, or rigid on one node.</summary>
public sealed record MeshNode(MeshData Mesh, Bone Node, bool Skinned, IReadOnlyList<string> TargetNames);
