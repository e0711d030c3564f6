using System.Numerics;
using ArStudio.App.Probes;
using ArStudio.App.Surface;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Scenes;

/// <summary>"EnvironmentProbes": the ground scene with shiny objects standing on the tracked floor, reflecting the camera picture.</summary>
public static class EnvironmentProbesScene
{
    /// <summary>The shiny objects: name, shape, colour, where they stand (metres from the ground origin), size.</summary>
    private static readonly (string Name, MeshShape Shape, Vector4 Color, Vector3 Position, Vector3 Size)[] Probes =
    {
        ("Chrome Ball", MeshShape.Sphere, new Vector4(0.95f, 0.95f, 0.95f, 1), new Vector3(-0.4f, 0.12f, 0.15f), new Vector3(0.24f)),
        ("Gold Ring", MeshShape.Torus, new Vector4(1f, 0.8f, 0.35f, 1), new Vector3(0.4f, 0.03f, 0.15f), new Vector3(0.26f)),
        ("Steel Pillar", MeshShape.Cylinder, new Vector4(0.75f, 0.8f, 0.9f, 1), new Vector3(0.25f, 0.2f, 0.6f), new Vector3(0.12f, 0.4f, 0.12f)),
    };

    public const float CharacterScale = 0.6f;

    /// <summary>
    /// The session is passed as a factory because it needs the camera provider; the generic
    /// overload accepts another provider and session.
    /// </summary>
    public static void Build(AppEngine engine) => Build(engine, new CameraFrameProvider(), camera => new TrackedSurfaceSession(camera));

    public static CameraEnvironment Build<TProvider>(AppEngine engine, TProvider provider, Func<ICameraFrameProvider, ISurfaceSession> session)
        where TProvider : Component, ICameraFrameProvider
    {
        SurfaceScene.Build(engine, provider, session);
        // Smaller than on its own ground: the character stands among the probes, whole below the scene's caption.
        if (engine.Scenes.FindIncludingInactive("Cube") is { } cube) cube.Transform.LocalScale = new Vector3(CharacterScale);
        var probes = new SceneObject(engine, "Probes");
        var environment = probes.AddComponent(new CameraEnvironment { camera = provider });
        foreach (var (name, shape, color, position, size) in Probes)
        {
            var material = new SurfaceMaterial { Color = color, Reflectivity = 0.85f };
            var probe = new SceneObject(engine, name, probes);
            probe.Transform.LocalPosition = position;
            probe.Transform.LocalScale = size;
            if (shape == MeshShape.Torus) probe.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            probe.AddComponent(MeshRenderer.ForShape(shape, material, upload: engine.HasGraphics));
            environment.materials.Add(material);
        }
        return environment;
    }
}
