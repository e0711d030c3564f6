using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Viewer;

/// <summary>The content viewer: a camera, a floor disc and the controller that shows the asset whose key the session holds.</summary>
public static class ViewerScene
{
    public const string Name = "ContentViewer";

    public static void Build(AppEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent(new SceneCamera { FieldOfView = 35, NearClip = 0.01f, FarClip = 100, Background = new Raylib_cs.Color(44, 50, 78, 255) });

        var floor = new SceneObject(engine, "Floor");
        floor.AddComponent(Disc(engine, 48, new Vector4(0.36f, 0.4f, 0.58f, 1)));

        var viewer = new SceneObject(engine, "Viewer");
        viewer.AddComponent(new ViewerController { viewCamera = camera.GetComponent<SceneCamera>(), floor = floor });
    }

    /// <summary>A flat unit disc in the xz plane, facing up.</summary>
    private static MeshRenderer Disc(AppEngine engine, int segments, Vector4 color)
    {
        var positions = new List<Vector3>();
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            positions.Add(Vector3.Zero);
            positions.Add(new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)));
            positions.Add(new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)));
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        var uvs = new Vector2[positions.Count];
        return new MeshRenderer("Floor", positions.ToArray(), normals, uvs, new SurfaceMaterial { Color = color }, engine.HasGraphics);
    }
}
