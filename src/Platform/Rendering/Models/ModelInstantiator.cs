/*
 * Turns a template's flat node list into live scene objects in three stages: the objects
 * themselves, then renderers and particle emitters, then one animation component on the root. The
 * array of created objects is the thread through all stages: its index equals the node index, so
 * parents, skin joints and clip tracks resolve by number, while look-at targets resolve by name.
 * Textures come from the two constructor delegates, by image index for meshes and by name for
 * particle sprites. The template is only read, so it can be instantiated repeatedly.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using ArStudio.Platform.Engine;
using Texture2D = Raylib_cs.Texture2D;

namespace ArStudio.Platform.Rendering.Models;

/// <summary>
/// Builds the scene objects of a <see cref="ModelTemplate"/>: one object per node with its name
/// and rest placement, renderers for meshes (skinned and blend-shape meshes on the CPU path),
/// and the components the root's and nodes' extras declare:
/// <list type="bullet">
/// <item>"animator" on the root: { "start", "states": [{ "name", "clip", "loop" }], "triggers": { trigger: state }, "ik", "lookAt": { "head", "body", "eyes": [names] } };</item>
/// <item>"legacyAnimation" on the root: { "clip", "loop", "playAutomatically" };</item>
/// <item>"particleEmitter" on any node: { "rate", "lifetime", "speed", "spread", "direction", "gravity", "startSize", "startSizeMultiplier", "maxParticles", "colors", "texture", "emitting" }.</item>
/// </list>
/// A root with clips but neither declaration gets an animator with one looping state per clip.
/// </summary>
public sealed class ModelInstantiator(AppEngine engine, Func<int, Texture2D?> imageTexture, Func<string, Texture2D?> bundleTexture)
{
    public SceneObject Instantiate(ModelTemplate template, SceneObject? parent, Vector3 position)
    {
        // The template needs at least one node, since node 0 becomes the root that carries the
        // animation and is returned.
        var objects = new SceneObject[template.Nodes.Count];
        for (int i = 0; i < objects.Length; i++)
        {
            var n = template.Nodes[i];
            // Reads objects[n.Parent] while the array is still filling, so a parent must come
            // before its children. A negative parent index attaches the node to the caller's
            // parent.
            var o = new SceneObject(engine, n.Name, n.Parent < 0 ? parent : objects[n.Parent]);
            // The requested position is added to the root's rest translation, not put in its
            // place; the other nodes follow through the hierarchy.
            o.Transform.LocalPosition = n.Translation + (i == 0 ? position : Vector3.Zero);
            o.Transform.LocalRotation = n.Rotation;
            o.Transform.LocalScale = n.Scale;
            objects[i] = o;
        }
        // A second loop, because a skin may name joints that come later in the list than the node
        // carrying the mesh; all objects must exist first.
        for (int i = 0; i < objects.Length; i++)
        {
            var n = template.Nodes[i];
            if (n.Mesh >= 0) AddRenderer(template, i, objects);
            if (n.Extras?["particleEmitter"] is JsonObject emitter) objects[i].AddComponent(Emitter(emitter));
        }
        AddAnimation(template, objects);
        return objects[0];
    }

    private void AddRenderer(ModelTemplate template, int index, SceneObject[] objects)
    {
        var node = template.Nodes[index];
        var mesh = template.Meshes[node.Mesh];
        var owner = objects[index];
        var material = new SurfaceMaterial { Color = mesh.BaseColor, Texture = mesh.Image >= 0 ? imageTexture(mesh.Image) : null };
        bool upload = engine.HasGraphics;
        // Only a mesh with neither a skin nor morph targets can take the plain renderer, as its
        // vertices never deform.
        if (node.Skin < 0 && mesh.TargetPositions.Length == 0)
        {
            owner.AddComponent(new MeshRenderer(mesh.Name, mesh.Positions, mesh.Normals, mesh.TexCoords, material, upload));
            return;
        }
        // A mesh with morph targets but no skin keeps these empty arrays and passes null joints
        // and weights below, even if the mesh data holds some.
        Transform[] bones = Array.Empty<Transform>();
        Matrix4x4[] inverse = Array.Empty<Matrix4x4>();
        if (node.Skin >= 0)
        {
            var skin = template.Skins[node.Skin];
            // Keeps the order of skin.Joints, so that bones[i] pairs with inverse[i].
            bones = skin.Joints.Select(j => objects[j].Transform).ToArray();
            inverse = skin.InverseBind;
        }
        owner.AddComponent(new SkinnedMeshRenderer(mesh.Name, mesh.Positions, mesh.Normals, mesh.TexCoords,
            mesh.TargetPositions, mesh.TargetNormals, mesh.TargetNames, mesh.DefaultWeights, bones, inverse,
            node.Skin >= 0 ? mesh.Joints : null, node.Skin >= 0 ? mesh.Weights : null, material, upload));
    }

    private void AddAnimation(ModelTemplate template, SceneObject[] objects)
    {
        var root = objects[0];
        var extras = template.Nodes[0].Extras;
        // Clip names must be unique within a template, because ToDictionary throws on a duplicate
        // key.
        var clips = template.Clips.ToDictionary(c => c.Name, c => new BoundClip(c, objects));
        // Takes precedence over "animator" when the root declares both. Clips do not loop here
        // unless "loop" says so, whereas animator states loop by default.
        if (extras?["legacyAnimation"] is JsonObject legacy)
        {
            var anim = new LegacyAnimation();
            foreach (var c in clips.Values) anim.AddClip(c);
            if (legacy["playAutomatically"]?.GetValue<bool>() ?? true)
            {
                anim.AutoPlayClip = legacy["clip"]?.GetValue<string>() ?? clips.Keys.FirstOrDefault();
                anim.AutoPlayLoops = legacy["loop"]?.GetValue<bool>() ?? false;
            }
            root.AddComponent(anim);
            return;
        }
        var declared = extras?["animator"] as JsonObject;
        if (declared is null && clips.Count == 0) return;
        var animator = new Animator();
        if (declared?["states"] is JsonArray states)
        {
            foreach (var s in states.OfType<JsonObject>())
            {
                string name = s["name"]?.GetValue<string>() ?? "";
                // A state without "clip" uses the clip of its own name: { "name": "walk" } plays
                // "walk", looping. If no such clip exists, the state is left out with a warning
                // and the rest of the model still loads.
                string clip = s["clip"]?.GetValue<string>() ?? name;
                if (clips.TryGetValue(clip, out var bound)) animator.AddState(name, bound, s["loop"]?.GetValue<bool>() ?? true);
                else engine.Log.Warning($"Model '{template.Name}': state '{name}' names a missing clip '{clip}'");
            }
        }
        else
        {
            // Also reached when an animator is declared without a "states" array, so it may still
            // add triggers and look-at targets to the automatic states.
            foreach (var (name, bound) in clips) animator.AddState(name, bound, loop: true);
        }
        if (declared?["triggers"] is JsonObject triggers)
            foreach (var (trigger, state) in triggers)
                if (state?.GetValue<string>() is { } s) animator.AddTrigger(trigger, s);
        animator.IkPassEnabled = declared?["ik"]?.GetValue<bool>() ?? false;
        if (declared?["lookAt"] is JsonObject lookAt)
        {
            animator.LookAtHead = Find(objects, lookAt["head"]?.GetValue<string>())?.Transform;
            animator.LookAtBody = Find(objects, lookAt["body"]?.GetValue<string>())?.Transform;
            // Names that match no object are dropped, so the array can be shorter than the
            // declared list.
            if (lookAt["eyes"] is JsonArray eyes)
                animator.LookAtEyes = eyes.Select(e => Find(objects, e?.GetValue<string>())?.Transform).OfType<Transform>().ToArray();
        }
        root.AddComponent(animator);
        string? start = declared?["start"]?.GetValue<string>();
        // Falls back from the declared start to "idle", then to the first state; with no states at
        // all, nothing is played.
        if (start is null || !animator.HasState(start)) start = animator.HasState("idle") ? "idle" : animator.States.FirstOrDefault();
        if (start is not null) animator.Play(start);
    }

    /// <summary>
    /// Exact, case-sensitive match; when several nodes share a name, the one with the highest index
    /// wins.
    /// </summary>
    private static SceneObject? Find(SceneObject[] objects, string? name) => name is null ? null : objects.LastOrDefault(o => o.Name == name);

    private ParticleEmitter Emitter(JsonObject e)
    {
        // A missing key or a value that does not read as a double gives the fallback instead of
        // throwing. V below falls back unless it finds an array of exactly three, whose elements
        // must then be numbers.
        float F(string key, float fallback) => e[key] is JsonValue v && v.TryGetValue(out double d) ? (float)d : fallback;
        Vector3 V(string key, Vector3 fallback) => e[key] is JsonArray a && a.Count == 3
            ? new Vector3((float)a[0]!.GetValue<double>(), (float)a[1]!.GetValue<double>(), (float)a[2]!.GetValue<double>()) : fallback;
        // The fallbacks pass through Flip as well: with no "direction", (0, 0, 1) becomes (0, 0,
        // -1) in the scene, which differs from the emitter's own default of +z.
        var emitter = new ParticleEmitter
        {
            Rate = F("rate", 30),
            Lifetime = F("lifetime", 1),
            Speed = F("speed", 1),
            Spread = F("spread", 20),
            // Directions and accelerations are glTF vectors: flip z into the scene's handedness.
            Direction = Flip(V("direction", new Vector3(0, 0, 1))),
            Gravity = Flip(V("gravity", Vector3.Zero)),
            StartSize = F("startSize", 1),
            StartSizeMultiplier = F("startSizeMultiplier", 1),
            MaxParticles = (int)F("maxParticles", 256),
            EmissionEnabled = e["emitting"]?.GetValue<bool>() ?? true,
        };
        if (e["colors"] is JsonArray colors)
        {
            var list = colors.Select(c => ParseColor(c?.GetValue<string>())).Where(c => c is not null).Select(c => c!.Value).ToList();
            // Unreadable colours were dropped above. If none remain, the emitter keeps its default
            // white, because it picks a random entry per particle and needs a list that is not
            // empty.
            if (list.Count > 0) emitter.Colors = list;
        }
        if (e["texture"]?.GetValue<string>() is { } texture) emitter.Texture = bundleTexture(texture);
        return emitter;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>"#rrggbb" or "#rrggbbaa" to RGBA 0..1; null for anything else.</summary>
    public static Vector4? ParseColor(string? hex)
    {
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#') return null;
        if (!uint.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return null;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: "#ff8000"
        // parses to 0xFF8000, becomes 0xFF8000FF and yields about (1, 0.502, 0, 1).
        if (hex.Length == 7) v = (v << 8) | 0xFF;
        return new Vector4((v >> 24) & 0xFF, (v >> 16) & 0xFF, (v >> 8) & 0xFF, v & 0xFF) / 255f;
    }
}
