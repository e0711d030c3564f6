/*
 * Converts a ModelAsset into the bytes of a GLB file. Write creates one node per bone, then one
 * palette texture and material for all meshes, then the meshes, and last the animation clips. The
 * dictionary from bone to node links these steps: meshes, skins, extras and channels look up their
 * targets in it, so the nodes must come first. The small helpers at the end pack arrays into
 * buffer views and accessors. The asset itself is only read.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using ArStudio.ContentBuilder.Icons;
using ArStudio.ContentBuilder.Modeling;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace ArStudio.ContentBuilder.Gltf;

/// <summary>
/// Writes a <see cref="ModelAsset"/> as glTF 2.0 binary through SharpGLTF's schema API. Every
/// node gets TRS (never a matrix), every mesh one primitive with flat normals, texture
/// coordinates into the model's palette texture (one colour cell per colour), skin joints and
/// weights, and morph targets when the mesh has them.
/// </summary>
public static class GlbWriter
{
    public static byte[] Write(ModelAsset asset)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "ArStudio ContentBuilder";
        var scene = model.UseScene("Scene");
        var nodes = new Dictionary<Bone, Node>();
        // Parents must come before their children in asset.Bones, because a child is created
        // through its parent's entry in the dictionary; a missing entry throws.
        foreach (var bone in asset.Bones)
        {
            var node = bone.Parent is null ? scene.CreateNode(bone.Name) : nodes[bone.Parent].CreateNode(bone.Name);
            // Only a bone without a parent gets RootScale. Its descendants inherit the scale
            // through the hierarchy, and repeating it on them would multiply it.
            float scale = bone.Parent is null ? asset.RootScale : 1;
            node.LocalTransform = new AffineTransform(new Vector3(scale), bone.Rotation, bone.Translation);
            nodes[bone] = node;
        }
        // A JsonNode can have only one parent, so the extras are serialised and parsed again,
        // which gives the node a copy of its own.
        foreach (var (bone, extras) in asset.Extras) nodes[bone].Extras = JsonNode.Parse(extras.ToJsonString());

        // Needs the colours of all meshes up front, since the texture coordinates written in
        // WriteMesh point into this one texture.
        var palette = new Palette(asset.Meshes.SelectMany(m => m.Mesh.Colors));
        var material = model.CreateMaterial("Palette");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        // The factor multiplies the texture, so white leaves the palette colours as they are.
        baseColor.Color = Vector4.One;
        var image = model.CreateImage("Palette");
        image.Content = new SharpGLTF.Memory.MemoryImage(PngWriter.Encode(palette.Texture, palette.Size, palette.Size));
        // Nearest filtering and clamping stop the sampler from mixing neighbouring colour cells.
        baseColor.SetTexture(0, image, null, TextureWrapMode.CLAMP_TO_EDGE, TextureWrapMode.CLAMP_TO_EDGE,
            TextureMipMapFilter.NEAREST, TextureInterpolationFilter.NEAREST);
        var rough = material.FindChannel("MetallicRoughness")!.Value;
        // glTF defaults to fully metallic when the factor is absent, so it is set to 0 explicitly.
        rough.SetFactor("MetallicFactor", 0);
        rough.SetFactor("RoughnessFactor", 0.9f);

        foreach (var part in asset.Meshes) WriteMesh(model, asset, part, nodes, palette, material);
        foreach (var clip in asset.Clips) WriteClip(model, clip, nodes);
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Skinned and rigid parts take different paths: a skinned mesh hangs under the root and is
    /// moved by its joints, a rigid one hangs under its own bone and moves with that node.
    /// </summary>
    private static void WriteMesh(ModelRoot model, ModelAsset asset, MeshNode part, Dictionary<Bone, Node> nodes, Palette palette, Material material)
    {
        var data = part.Mesh;
        var mesh = model.CreateMesh(data.Name);
        var prim = mesh.CreatePrimitive();
        prim.Material = material;
        prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;

        Matrix4x4 toLocal = Matrix4x4.Identity;
        // Vertices are stored in model space. A rigid part needs them relative to its node, or the
        // node's transform would be applied twice; a skinned part keeps them, as its inverse bind
        // matrices do that work.
        if (!part.Skinned) Matrix4x4.Invert(part.Node.World, out toLocal);
        var positions = data.Positions.Select(p => Vector3.Transform(p, toLocal)).ToArray();
        var normals = data.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, toLocal))).ToArray();
        // glTF requires minimum and maximum values on POSITION accessors, hence the bounds.
        prim.SetVertexAccessor("POSITION", Vec3(model, positions, bounds: true));
        prim.SetVertexAccessor("NORMAL", Vec3(model, normals));
        prim.SetVertexAccessor("TEXCOORD_0", Floats(model, data.Colors.Select(palette.UvOf).SelectMany(uv => new[] { uv.X, uv.Y }).ToArray(), DimensionType.VEC2));

        var node = (part.Skinned ? nodes[asset.Root] : nodes[part.Node]).CreateNode(data.Name);
        node.Mesh = mesh;
        if (part.Skinned)
        {
            // Only bones that own vertices become joints. If the mesh uses bones 0, 2 and 5, they
            // get slots 0, 1 and 2, and a vertex on bone 5 stores joint 2.
            var used = data.Bones.Distinct().OrderBy(i => i).ToList();
            var jointOf = used.Select((bone, slot) => (bone, slot)).ToDictionary(x => x.bone, x => x.slot);
            var joints = new byte[data.VertexCount * 4];
            var weights = new float[data.VertexCount * 4];
            for (int v = 0; v < data.VertexCount; v++)
            {
                // A vertex follows exactly one bone, with weight 1 in the first of its four
                // entries and 0 in the rest. The checked cast throws beyond 256 joints instead of
                // wrapping to a wrong bone.
                joints[v * 4] = checked((byte)jointOf[data.Bones[v]]);
                weights[v * 4] = 1;
            }
            prim.SetVertexAccessor("JOINTS_0", Bytes(model, joints, DimensionType.VEC4));
            prim.SetVertexAccessor("WEIGHTS_0", Floats(model, weights, DimensionType.VEC4));
            var skin = model.CreateSkin(data.Name + "Skin");
            // Joints must be bound in the order of used, because the slot numbers stored in the
            // vertices are positions in this list. The inverse of the bone's rest transform makes
            // the rest pose leave the vertices where they were modelled.
            skin.BindJoints(used.Select(i =>
            {
                var bone = asset.Bones[i];
                Matrix4x4.Invert(bone.World, out var inverseBind);
                return (nodes[bone], inverseBind);
            }).ToList());
            node.Skin = skin;
        }
        for (int t = 0; t < data.Targets.Length; t++)
        {
            // Morph targets are offsets, not points, so they are turned and scaled but not
            // translated. Only positions get deltas; normals keep their base values.
            var deltas = data.Targets[t].Select(d => Vector3.TransformNormal(d, toLocal)).ToArray();
            prim.SetMorphTargetAccessors(t, new Dictionary<string, Accessor> { ["POSITION"] = Vec3(model, deltas, bounds: true) });
        }
        if (data.Targets.Length > 0)
        {
            // The weights start at 0, so the mesh shows its base shape. TargetNames must be in the
            // same order as Targets, since the names are matched by index.
            mesh.SetMorphWeights(new float[data.Targets.Length]);
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(part.TargetNames.Select(n => (JsonNode)n!).ToArray()) };
        }
        // Vertices are not shared between triangles, which flat normals need, so the index list is
        // simply 0, 1, 2 and so on.
        prim.SetIndexAccessor(Indices(model, data.VertexCount));
    }

    /// <summary>
    /// Bones without keys get no channel and keep their rest transform. The last argument selects
    /// linear interpolation between keys.
    /// </summary>
    private static void WriteClip(ModelRoot model, Clip clip, Dictionary<Bone, Node> nodes)
    {
        var animation = model.CreateAnimation(clip.Name);
        foreach (var (bone, keys) in clip.Rotations) animation.CreateRotationChannel(nodes[bone], keys, true);
        foreach (var (bone, keys) in clip.Translations) animation.CreateTranslationChannel(nodes[bone], keys, true);
    }

    private static Accessor Vec3(ModelRoot model, Vector3[] values, bool bounds = false)
    {
        // Reinterprets the vectors as a flat float list, which works because Vector3 is three
        // consecutive floats.
        var acc = Floats(model, MemoryMarshal.Cast<Vector3, float>(values).ToArray(), DimensionType.VEC3);
        if (bounds) acc.UpdateBounds();
        return acc;
    }

    private static Accessor Floats(ModelRoot model, float[] values, DimensionType dims)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        // The element count is the array length divided by the components per element: 12 floats
        // as VEC3 make 4 elements.
        acc.SetVertexData(view, 0, values.Length / Width(dims), new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.FLOAT, false));
        return acc;
    }

    private static Accessor Bytes(ModelRoot model, byte[] values, DimensionType dims)
    {
        var view = model.UseBufferView(values, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        // The bytes are not normalised, since joint numbers must be read as whole numbers and not
        // as fractions of 255.
        acc.SetVertexData(view, 0, values.Length / Width(dims), new SharpGLTF.Memory.AttributeFormat(dims, EncodingType.UNSIGNED_BYTE, false));
        return acc;
    }

    private static Accessor Indices(ModelRoot model, int count)
    {
        var values = Enumerable.Range(0, count).Select(i => (uint)i).ToArray();
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        // 32-bit indices keep meshes with more than 65,535 vertices addressable.
        acc.SetIndexData(view, 0, count, IndexEncodingType.UNSIGNED_INT);
        return acc;
    }

    /// <summary>
    /// Covers just the shapes with one to four components; a matrix type throws rather than giving
    /// a wrong element count.
    /// </summary>
    private static int Width(DimensionType dims) => dims switch
    {
        DimensionType.SCALAR => 1,
        DimensionType.VEC2 => 2,
        DimensionType.VEC3 => 3,
        DimensionType.VEC4 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(dims)),
    };
}
