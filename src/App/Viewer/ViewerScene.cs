/*
 * Builds the viewer's scene objects in code and leaves asset loading and framing to
 * ViewerController. Two cameras share the screen by layer: one sees only BackdropLayer, the other
 * everything else. The controller is created last because it takes references to the main camera,
 * the floor and the backdrop quad.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Viewer;

/// <summary>
/// The content viewer: a backdrop drawn by its own orthographic camera, the main camera over it,
/// a floor disc and the controller that shows the asset whose key the session holds.
/// </summary>
public static class ViewerScene
{
    public const string Name = "ContentViewer";
    public const int BackdropLayer = 8;

    public static void Build(AppEngine engine)
    {
        var backdropCamera = new SceneObject(engine, "Backdrop Camera") { Layer = BackdropLayer };
        backdropCamera.Transform.LocalPosition = new Vector3(0, 0, -1000);
        backdropCamera.AddComponent(new SceneCamera { Orthographic = true, OrthographicSize = 0.5f, Depth = -1, NearClip = 0.1f, FarClip = 10, CullingMask = 1 << BackdropLayer });
        var backdrop = new SceneObject(engine, "Backdrop") { Layer = BackdropLayer };
        // Five units in front of the backdrop camera, within its 0.1 to 10 clip range.
        backdrop.Transform.LocalPosition = new Vector3(0, 0, -995);
        backdrop.Transform.LocalScale = new Vector3(4, 1, 1);
        var picture = backdrop.AddComponent(new QuadRenderer(engine.HasGraphics));

        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        // Clearing only depth keeps the backdrop's colours behind the model. The controller
        // replaces position and clip planes once it frames an asset.
        camera.AddComponent(new SceneCamera { FieldOfView = 35, NearClip = 0.01f, FarClip = 100, Clear = CameraClear.DepthOnly, CullingMask = ~(1 << BackdropLayer) });

        var floor = new SceneObject(engine, "Floor");
        floor.AddComponent(Disc(engine, 48, new Vector4(0.36f, 0.4f, 0.58f, 1)));

        var viewer = new SceneObject(engine, "Viewer");
        viewer.AddComponent(new ViewerController { viewCamera = camera.GetComponent<SceneCamera>(), floor = floor, backdrop = picture });
    }

    /// <summary>A flat unit disc in the xz plane, facing up.</summary>
    private static MeshRenderer Disc(AppEngine engine, int segments, Vector4 color)
    {
        // Three vertices per segment, none shared: 48 segments give 144. The radius of 1 lets the
        // controller size the floor by scale alone.
        var positions = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            positions.Add(Vector3.Zero);
            // The a1 edge point comes before a0 so that the triangle's cross product points to +y,
            // matching the normals; swapping them would turn the disc face down.
            positions.Add(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)));
            positions.Add(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)));
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        var uvs = new Vector2[positions.Count];
        return new MeshRenderer("Floor", positions.ToArray(), normals, uvs, new SurfaceMaterial { Color = color }, engine.HasGraphics);
    }
}
