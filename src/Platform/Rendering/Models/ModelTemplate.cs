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
