using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>
/// The selfie scene's own objects under the head anchor, in head-model units: the anchor holds a model
/// point (x, y, z) at its local (x, y, −z), so the face looks along the anchor's −z and x points to the
/// wearer's left (the "right" eye as seen in the picture).
/// </summary>
public static class HeadContent
{
    /// <summary>
    /// Every display object starts hidden: the pipeline shows it at the first pose, and one that a worn
    /// item replaces stays hidden instead of showing through the item.
    /// </summary>
    private static SceneObject Hidden(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }

    /// <summary>A model point (x right of the wearer, y up, z out of the face) in the anchor's local space.</summary>
    public static Vector3 Local(float x, float y, float z) => new(x, y, -z);

    /// <summary>Adds a shape in one colour, lit from the camera (glowing when <paramref name="glow"/> is 1), as a new child of <paramref name="parent"/>.</summary>
    private static SceneObject Add(SceneObject parent, string name, MeshShape shape, Color color, Vector3 position, Vector3 scale,
        Quaternion? rotation = null, float glow = 0)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Layer = parent.Layer;
        var material = new SurfaceMaterial
        {
            Color = new Vector4(color.R, color.G, color.B, color.A) / 255f,
            Lighting = SurfaceLighting.FromCamera,
            Glow = glow,
        };
        o.AddComponent(MeshRenderer.ForShape(shape, material, parent.Engine.HasGraphics));
        return o;
    }

    /// <summary>A glassy head: skull, face, nose and ears, around the model's points.</summary>
    public static SceneObject Head(SceneObject anchor)
    {
        var head = new SceneObject(anchor.Engine, "head", anchor) { Layer = anchor.Layer };
        var glass = new Color(120, 200, 255, 60);
        Add(head, "skull", MeshShape.Sphere, glass, Local(0, 78, 20), new Vector3(168, 210, 196));
        Add(head, "nose", MeshShape.Cone, new Color(150, 210, 255, 90), Local(0, 44, 100),
            new Vector3(26, 30, 26), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI * 0.58f));
        foreach (float side in new[] { -1f, 1f })
            Add(head, side < 0 ? "ear R" : "ear L", MeshShape.Sphere, glass, Local(side * 86, 76, 10), new Vector3(18, 46, 30));
        return Hidden(head);
    }

    /// <summary>x red, y green, z blue (the anchor's local axes), 120 units long, from the anchor's origin.</summary>
    public static SceneObject Axes(SceneObject anchor)
    {
        var axes = new SceneObject(anchor.Engine, "axes", anchor) { Layer = anchor.Layer };
        var toX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        var toZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        foreach (var (name, rotation, direction, color) in new[]
        {
            ("x", toX, Vector3.UnitX, new Color(235, 60, 60, 255)),
            ("y", Quaternion.Identity, Vector3.UnitY, new Color(60, 220, 90, 255)),
            ("z", toZ, Vector3.UnitZ, new Color(70, 120, 255, 255)),
        })
        {
            Add(axes, name, MeshShape.Cylinder, color, Vector3.Zero, new Vector3(7, 100, 7), rotation);
            Add(axes, name + " tip", MeshShape.Cone, color, direction * 100, new Vector3(18, 24, 18), rotation);
        }
        Add(axes, "origin", MeshShape.Sphere, new Color(240, 240, 240, 255), Vector3.Zero, new Vector3(14, 14, 14));
        return Hidden(axes);
    }

    /// <summary>A glowing eye effect in front of the eye at model x = <paramref name="modelX"/>.</summary>
    public static SceneObject Eye(SceneObject anchor, string name, float modelX, Color color)
    {
        var eye = new SceneObject(anchor.Engine, name, anchor) { Layer = anchor.Layer };
        eye.Transform.LocalPosition = Local(modelX, 90, 92);
        Add(eye, "core", MeshShape.Sphere, new Color(255, 255, 255, 255), Vector3.Zero, new Vector3(10, 10, 10), glow: 1);
        Add(eye, "halo", MeshShape.Sphere, color, Vector3.Zero, new Vector3(30, 30, 30), glow: 1);
        Add(eye, "ring", MeshShape.Torus, color, Vector3.Zero, new Vector3(26, 26, 26),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), glow: 1);
        foreach (float turn in new[] { 0f, MathF.PI / 2 })
            Add(eye, "spark", MeshShape.Cube, color, Vector3.Zero, new Vector3(3, 64, 3),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn + MathF.PI / 4), glow: 1);
        return Hidden(eye);
    }

    /// <summary>The mouth effect: glowing sparkles bursting out of the mouth and floating up (emission off until the mouth opens).</summary>
    public static SceneObject Mouth(SceneObject anchor)
    {
        var engine = anchor.Engine;
        var mouth = new SceneObject(engine, "mouth", anchor) { Layer = anchor.Layer };
        mouth.Transform.LocalPosition = Local(0, 10, 104);
        mouth.AddComponent(new ParticleEmitter
        {
            EmissionEnabled = false,
            Direction = -Vector3.UnitZ,
            Spread = 35,
            Speed = 170,
            Gravity = new Vector3(0, 160, 0),
            Rate = 50,
            Lifetime = 1.1f,
            StartSize = 1,
            Colors = [new(1f, 0.3f, 0.75f, 1f), new(1f, 0.8f, 0.2f, 1f), new(0.25f, 0.8f, 1f, 1f), new(0.65f, 0.4f, 1f, 1f)],
            Texture = engine.HasGraphics ? GpuTexture.SoftDot : null,
        });
        return Hidden(mouth);
    }
}
