using System.Numerics;

namespace ArStudio.ContentBuilder.Modeling;

/// <summary>A named node of a model's hierarchy with its rest placement relative to its parent.</summary>
public sealed class Bone(int index, string name, Bone? parent, Vector3 translation, Quaternion rotation)
{
    public int Index { get; } = index;
    public string Name { get; } = name;
    public Bone? Parent { get; } = parent;
    public Vector3 Translation { get; } = translation;
    public Quaternion Rotation { get; } = rotation;

    /// <summary>Rest placement in model space (row-vector convention: v * M).</summary>
    public Matrix4x4 World => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Translation) * (Parent?.World ?? Matrix4x4.Identity);
}
