/*
 * Turns the bytes of a model into flat lists that refer to each other by index. Read parses the
 * file, then walks one scene depth first, adding nodes and, as they are met, their meshes and
 * skins. The walk also fills indexOf, which maps source nodes to list positions; skin joints and
 * animation channels are resolved through it, so they have to come after the walk. ReadMesh and
 * ReadClip convert their data to the scene's handedness through the FlipZ helpers.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>
/// Reads glTF 2.0 binary (.glb) into a <see cref="ModelTemplate"/> with SharpGLTF. glTF is
/// right-handed; the scene is left-handed, so z is flipped on every position, normal, rotation
/// and matrix, and triangle winding is reversed. Morph targets are kept for CPU blending.
/// </summary>
public static class GltfModelReader
{
    /// <summary>
    /// Its own inverse, so Flip * M * Flip expresses a matrix M in the mirrored space.
    /// </summary>
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>Parses <paramref name="glb"/>; throws <see cref="InvalidDataException"/> for a file that is not a usable model.</summary>
    public static ModelTemplate Read(byte[] glb, string name)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(glb);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Parser failures take the same exception type as the checks below, so a caller
            // handles one type for a bad file; running out of memory says nothing about the file
            // and passes through.
            throw new InvalidDataException($"'{name}' is not a readable glTF binary: {e.Message}", e);
        }
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new InvalidDataException($"'{name}' has no scene");
        var roots = scene.VisualChildren.ToList();
        if (roots.Count == 0) throw new InvalidDataException($"'{name}' has no nodes");

        var nodes = new List<TemplateNode>();
        var indexOf = new Dictionary<Node, int>();
        var meshes = new List<TemplateMesh>();
        var meshIndex = new Dictionary<Mesh, int>();
        var skins = new List<(Skin Skin, int Index)>();
        // A file with several top nodes gets a root of its own named after the asset.
        int rootParent = -1;
        if (roots.Count > 1)
        {
            // It takes index 0 with an identity transform, so the real top nodes keep their
            // placement and are numbered from 1.
            nodes.Add(new TemplateNode(name, -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1, null));
            rootParent = 0;
        }
        // A stack hands back the last item first, so roots and children are pushed in reverse to
        // be numbered in file order. Roots A (with children B and C) and D become A 1, B 2, C 3, D
        // 4 after the added root 0.
        var stack = new Stack<(Node Node, int Parent)>(roots.AsEnumerable().Reverse().Select(r => (r, rootParent)));
        while (stack.Count > 0)
        {
            var (node, parent) = stack.Pop();
            var t = node.LocalTransform.GetDecomposed();
            int mesh = -1, skin = -1;
            if (node.Mesh is { } m)
            {
                // Nodes that share a mesh get the same index, and its geometry is read only once.
                if (!meshIndex.TryGetValue(m, out mesh))
                {
                    mesh = meshes.Count;
                    meshes.Add(ReadMesh(m, model));
                    meshIndex[m] = mesh;
                }
                if (node.Skin is { } s)
                {
                    skin = skins.FindIndex(x => x.Skin == s);
                    if (skin < 0) { skin = skins.Count; skins.Add((s, skins.Count)); }
                }
            }
            // Taken before the node is added, so the count is the index it is about to get.
            indexOf[node] = nodes.Count;
            // Scale is not flipped, since mirroring z leaves scaling along the axes unchanged. The
            // extras are cloned so that the template holds a tree detached from the parsed
            // document.
            nodes.Add(new TemplateNode(node.Name ?? $"node{node.LogicalIndex}", parent,
                FlipZ(t.Translation), FlipZ(t.Rotation), t.Scale, mesh, skin, node.Extras as JsonObject is { } e ? (JsonObject)e.DeepClone() : null));
            int self = nodes.Count - 1;
            // Children are pushed only once their parent has its index, so a parent precedes its
            // children in the list.
            foreach (var child in node.VisualChildren.Reverse()) stack.Push((child, self));
        }

        var templateSkins = skins.Select(s =>
        {
            var joints = new int[s.Skin.JointsCount];
            var inverse = new Matrix4x4[s.Skin.JointsCount];
            for (int i = 0; i < joints.Length; i++)
            {
                var (joint, ibm) = s.Skin.GetJoint(i);
                // Joints are stored as node indices, so a joint that the walk did not reach cannot
                // be expressed and the file is rejected.
                joints[i] = indexOf.TryGetValue(joint, out int j) ? j : throw new InvalidDataException($"'{name}': a skin joint is not in the scene");
                inverse[i] = Flip * ibm * Flip;
            }
            return new TemplateSkin(joints, inverse);
        }).ToList();

        var clips = model.LogicalAnimations.Select(a => ReadClip(a, indexOf)).ToList();
        // The whole image list is kept in file order, because meshes refer to it by LogicalIndex.
        var images = model.LogicalImages.Select(i => i.Content.Content.ToArray()).ToList();
        // With a single top node the template takes that node's name; the name passed in is used
        // only for the added root.
        return new ModelTemplate { Name = nodes[0].Name, Nodes = nodes, Meshes = meshes, Skins = templateSkins, Clips = clips, Images = images };
    }

    /// <summary>
    /// Merges the triangle primitives of a mesh into one list without shared vertices: a triangle
    /// adds three entries, and the per-vertex lists grow in step. One colour and one image serve
    /// the whole mesh; a later primitive's material replaces the colour, and the image only when it
    /// has a texture.
    /// </summary>
    private static TemplateMesh ReadMesh(Mesh mesh, ModelRoot model)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var joints = new List<int>();
        var weights = new List<float>();
        // The largest count among the primitives; those with fewer targets are padded with zero
        // offsets below.
        int targetCount = mesh.Primitives.Count == 0 ? 0 : mesh.Primitives.Max(p => p.MorphTargetsCount);
        var targetPos = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();
        var targetNrm = Enumerable.Range(0, targetCount).Select(_ => new List<Vector3>()).ToArray();
        // One skinned primitive makes the whole mesh skinned, so the others must supply joints and
        // weights as well.
        bool skinned = mesh.Primitives.Any(p => p.GetVertexAccessor("JOINTS_0") is not null);
        var baseColor = Vector4.One;
        int image = -1;
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var pos = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"mesh '{mesh.Name}' has no positions");
            var nrm = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var uv = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            var jnt = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wgt = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            var tp = Enumerable.Range(0, targetCount).Select(t => t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t).GetValueOrDefault("POSITION")?.AsVector3Array() : null).ToArray();
            var tn = Enumerable.Range(0, targetCount).Select(t => t < prim.MorphTargetsCount ? prim.GetMorphTargetAccessors(t).GetValueOrDefault("NORMAL")?.AsVector3Array() : null).ToArray();
            if (prim.Material is { } mat)
            {
                var channel = mat.FindChannel("BaseColor");
                if (channel is { } c)
                {
                    baseColor = c.Color;
                    if (c.Texture?.PrimaryImage is { } img) image = img.LogicalIndex;
                }
            }
            foreach (var (a, b, c) in prim.GetTriangleIndices())
                // Reversed winding: the z flip mirrors every triangle.
                foreach (int v in new[] { a, c, b })
                {
                    positions.Add(FlipZ(pos[v]));
                    normals.Add(nrm is null ? Vector3.UnitY : FlipZ(nrm[v]));
                    uvs.Add(uv is null ? Vector2.Zero : uv[v]);
                    if (skinned)
                    {
                        var j = jnt is null ? Vector4.Zero : jnt[v];
                        // Without weights a vertex follows its first joint fully, which is joint 0
                        // when the joints are missing too.
                        var w = wgt is null ? new Vector4(1, 0, 0, 0) : wgt[v];
                        // Four joints and four weights go in per vertex, so those of vertex n
                        // start at 4n.
                        joints.AddRange(new[] { (int)j.X, (int)j.Y, (int)j.Z, (int)j.W });
                        weights.AddRange(new[] { w.X, w.Y, w.Z, w.W });
                    }
                    for (int t = 0; t < targetCount; t++)
                    {
                        // Morph data are offsets from the base vertex and are mirrored like it; a
                        // target this primitive lacks adds zero, which keeps its list as long as
                        // positions.
                        targetPos[t].Add(tp[t] is { } d ? FlipZ(d[v]) : Vector3.Zero);
                        targetNrm[t].Add(tn[t] is { } dn ? FlipZ(dn[v]) : Vector3.Zero);
                    }
                }
        }
        string[] names = new string[targetCount];
        if (mesh.Extras is JsonObject extras && extras["targetNames"] is JsonArray list)
            for (int i = 0; i < targetCount && i < list.Count; i++) names[i] = list[i]?.GetValue<string>() ?? "";
        // Missing or empty names are replaced by position, so the third target becomes target2.
        for (int i = 0; i < targetCount; i++) names[i] = string.IsNullOrEmpty(names[i]) ? $"target{i}" : names[i];
        var defaults = new float[targetCount];
        var mw = mesh.MorphWeights;
        // Stored as percentages: a weight of 0.25 becomes 25. Targets without a weight in the file
        // stay at 0.
        for (int i = 0; i < targetCount && mw is not null && i < mw.Count; i++) defaults[i] = mw[i] * 100f;
        return new TemplateMesh(mesh.Name ?? $"mesh{mesh.LogicalIndex}", positions.ToArray(), normals.ToArray(), uvs.ToArray(),
            skinned ? joints.ToArray() : null, skinned ? weights.ToArray() : null,
            targetPos.Select(l => l.ToArray()).ToArray(), targetNrm.Select(l => l.ToArray()).ToArray(), names, defaults, baseColor, image);
    }

    /// <summary>
    /// Leaves out channels whose node is not in the walked scene, and those for properties other
    /// than translation, rotation and scale, such as morph weights. Key times and values stay
    /// parallel arrays, which BoundClip.Sample relies on.
    /// </summary>
    private static TemplateClip ReadClip(Animation animation, Dictionary<Node, int> indexOf)
    {
        var tracks = new List<TemplateTrack>();
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node || !indexOf.TryGetValue(node, out int index)) continue;
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation when channel.GetTranslationSampler() is { } s:
                    var tk = s.GetLinearKeys().ToArray();
                    tracks.Add(new TemplateTrack(index, TrackTarget.Translation, tk.Select(k => k.Key).ToArray(), tk.Select(k => new Vector4(FlipZ(k.Value), 0)).ToArray()));
                    break;
                case PropertyPath.rotation when channel.GetRotationSampler() is { } s:
                    var rk = s.GetLinearKeys().ToArray();
                    tracks.Add(new TemplateTrack(index, TrackTarget.Rotation, rk.Select(k => k.Key).ToArray(), rk.Select(k => { var q = FlipZ(k.Value); return new Vector4(q.X, q.Y, q.Z, q.W); }).ToArray()));
                    break;
                case PropertyPath.scale when channel.GetScaleSampler() is { } s:
                    var sk = s.GetLinearKeys().ToArray();
                    tracks.Add(new TemplateTrack(index, TrackTarget.Scale, sk.Select(k => k.Key).ToArray(), sk.Select(k => new Vector4(k.Value, 0)).ToArray()));
                    break;
            }
        }
        return new TemplateClip(animation.Name ?? $"clip{animation.LogicalIndex}", animation.Duration, tracks);
    }

    private static Vector3 FlipZ(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Mirroring z reverses turns about x and y but not those about z: a quarter turn about y, (0,
    /// 0.707, 0, 0.707), becomes (0, -0.707, 0, 0.707).
    /// </summary>
    private static Quaternion FlipZ(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
}
