using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.ArHead;

/// <summary>The selfie scene's own shapes: a generated mesh in one colour, lit from the camera, optionally glowing.</summary>
public sealed class LitMesh : Behaviour, IDrawable3D
{
    public enum Shape { Sphere, Cylinder, Cone, Cube, Torus }

    private Mesh _mesh;
    private Material _material;
    private bool _loaded;

    public Shape shape = Shape.Sphere;
    public Color color = Color.White;

    /// <summary>0 plain, 1 a self-lit glow that fades at the silhouette.</summary>
    public float glow;

    public void Draw(RenderContext context)
    {
        if (!Engine.HasGraphics) return;
        var graphics = ArHeadGraphics.For(Engine);
        if (!_loaded) Load(graphics);
        var material = _material;
        unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = color; }
        Raylib.SetShaderValue(graphics.Shader, graphics.GlowLocation, glow, ShaderUniformDataType.Float);
        if (glow > 0) Rlgl.SetBlendMode(BlendMode.Additive);
        Raylib.DrawMesh(_mesh, material, RenderContext.ToRaylib(Transform.LocalToWorld));
        if (glow > 0) Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void Load(ArHeadGraphics graphics)
    {
        // Unit shapes centred on the object (cylinders and cones stand on y = 0 and reach y = 1).
        _mesh = shape switch
        {
            Shape.Cylinder => Raylib.GenMeshCylinder(0.5f, 1f, 24),
            Shape.Cone => Raylib.GenMeshCone(0.5f, 1f, 24),
            Shape.Cube => Raylib.GenMeshCube(1f, 1f, 1f),
            Shape.Torus => Raylib.GenMeshTorus(0.25f, 1f, 16, 32),
            _ => Raylib.GenMeshSphere(0.5f, 24, 32),
        };
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = graphics.Shader;
        _loaded = true;
    }

    protected override void Destroyed()
    {
        if (!_loaded) return;
        Raylib.UnloadMesh(_mesh);
        _loaded = false;
    }

    /// <summary>Adds a shape as a new child of <paramref name="parent"/> at a local placement.</summary>
    public static SceneObject Add(SceneObject parent, string name, Shape shape, Color color, Vector3 position, Vector3 scale,
        Quaternion? rotation = null, float glow = 0)
    {
        var o = new SceneObject(parent.Engine, name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        o.Layer = parent.Layer;
        o.AddComponent(new LitMesh { shape = shape, color = color, glow = glow });
        return o;
    }
}
