namespace ArStudio.ContentBuilder.Modeling;

/// <summary>What the next shapes are made of: the mesh they go into, their colour, their bone and their morph offsets.</summary>
public readonly record struct Brush(MeshData Mesh, Rgb Color, Bone Bone, Func<int, System.Numerics.Vector3, System.Numerics.Vector3>? Morph = null)
{
    public Brush With(Rgb color) => this with { Color = color };
    public Brush With(Bone bone) => this with { Bone = bone };
}
