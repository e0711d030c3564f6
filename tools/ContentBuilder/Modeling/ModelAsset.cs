using System.Numerics;
using System.Text.Json.Nodes;

namespace ArStudio.ContentBuilder.Modeling;

/// <summary>
/// One model ready to write: a root node carrying the asset's name, a bone hierarchy below it,
/// meshes (skinned to the bones, or rigid on one node), animation clips and per-node extras.
/// </summary>
public sealed class ModelAsset
{
    private readonly List<Bone> _bones = new();

    public ModelAsset(string name, Vector3 rootTranslation = default, Quaternion? rootRotation = null, float rootScale = 1)
    {
        Root = AddBone(name, null, rootTranslation, rootRotation ?? Quaternion.Identity);
        RootScale = rootScale;
    }

    public Bone Root { get; }
    public float RootScale { get; }
    public IReadOnlyList<Bone> Bones => _bones;
    public List<MeshNode> Meshes { get; } = new();
    public List<Clip> Clips { get; } = new();
    public Dictionary<Bone, JsonObject> Extras { get; } = new();

    /// <summary>Geometry drawn only in the icon (for example a few particles of an emitter), not written to the model.</summary>
    public List<MeshData> IconExtras { get; } = new();

    /// <summary>The part of the model the icon frames (model space), or null for all of it.</summary>
    public (Vector3 Min, Vector3 Max)? IconFocus { get; set; }

    /// <summary>Adds a bone at a rest position given in model space (no rest rotation).</summary>
    public Bone Bone(string name, Bone parent, Vector3 modelPosition)
    {
        var parentWorld = parent.World.Translation;
        return AddBone(name, parent, modelPosition - parentWorld, Quaternion.Identity);
    }

    /// <summary>A mesh node. Skinned meshes follow their vertices' bones; rigid ones sit on <paramref name="node"/>.</summary>
    public MeshData Mesh(string name, Bone node, bool skinned, int morphTargets = 0, IReadOnlyList<string>? targetNames = null)
    {
        var mesh = new MeshData(name, morphTargets);
        Meshes.Add(new MeshNode(mesh, node, skinned, targetNames ?? Array.Empty<string>()));
        return mesh;
    }

    public Clip Clip(string name, float duration)
    {
        var clip = new Clip(name, duration);
        Clips.Add(clip);
        return clip;
    }

    public JsonObject ExtrasOf(Bone bone) => Extras.TryGetValue(bone, out var e) ? e : Extras[bone] = new JsonObject();

    private Bone AddBone(string name, Bone? parent, Vector3 translation, Quaternion rotation)
    {
        var bone = new Bone(_bones.Count, name, parent, translation, rotation);
        _bones.Add(bone);
        return bone;
    }
}
