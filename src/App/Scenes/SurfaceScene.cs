using System.Numerics;
using ArStudio.App.ArHead;
using ArStudio.App.Surface;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// "HelloAR_SurfaceTracking": the back camera's picture behind an AR camera that the session moves relative to
/// the ground; "Cube" at the ground origin holds the built-in characters "Zebra" (shown) and "Rhino"; the other
/// names and the catalog's keys are placed from the asset store by the router.
/// </summary>
public static class SurfaceScene
{
    /// <summary>The layer only the backdrop camera sees: the camera picture.</summary>
    public const int BackdropLayer = 8;

    /// <summary>The characters built into the scene as children of "Cube", the first shown at start.</summary>
    public static readonly string[] BuiltInCharacters = { "Zebra", "Rhino" };

    public static void Build(AppEngine engine) => Build(engine, new CameraFrameProvider(), camera => new TrackedSurfaceSession(camera));

    /// <summary>Builds the scene around a camera device and the session made on it (tests bring their own).</summary>
    public static ARSession Build<TProvider>(AppEngine engine, TProvider provider, Func<ICameraFrameProvider, ISurfaceSession> session)
        where TProvider : Component, ICameraFrameProvider
    {
        var backdropCamera = new SceneObject(engine, "Backdrop Camera") { Layer = BackdropLayer };
        backdropCamera.Transform.LocalPosition = new Vector3(0, 0, -10000);
        var backdropView = backdropCamera.AddComponent(new SceneCamera
        {
            Orthographic = true, OrthographicSize = 240, Depth = -1, NearClip = 0.3f, FarClip = 100f,
            CullingMask = 1 << BackdropLayer, Background = Color.Black,
        });
        var backdrop = new SceneObject(engine, "Backdrop") { Layer = BackdropLayer };
        backdrop.Transform.LocalPosition = new Vector3(0, 0, -9990);
        backdrop.AddComponent(new QuadRenderer(upload: engine.HasGraphics));
        var picture = backdrop.AddComponent<BackdropTexture>();

        var origin = new SceneObject(engine, "AR Session Origin");
        var arCameraObject = new SceneObject(engine, "AR Camera", origin) { Tag = "MainCamera" };
        var arCamera = arCameraObject.AddComponent(new SceneCamera
        {
            Depth = 0, Clear = CameraClear.DepthOnly, NearClip = 0.05f, FarClip = 100f, CullingMask = ~(1 << BackdropLayer),
        });

        var cube = new SceneObject(engine, "Cube");
        cube.AddComponent<FitInView>();
        var store = engine.Services.TryGet<IAssetStore>();
        foreach (var name in BuiltInCharacters)
        {
            var character = new SceneObject(engine, name, cube);
            character.SetActive(name == BuiltInCharacters[0]);
            store?.Instantiate(name, character, Vector3.Zero, result =>
            {
                if (!result.IsValid) engine.Log.Warning($"HelloAR_SurfaceTracking: the built-in {name} did not load: {result.Error}");
            });
        }

        var sessionObject = new SceneObject(engine, "AR Session");
        sessionObject.AddComponent(provider);
        var arSession = sessionObject.AddComponent(new ARSession
        {
            session = session(provider),
            arCamera = arCamera,
            backdropCamera = backdropView,
            backdrop = picture,
        });

        new SceneObject(engine, "Surface Controls").AddComponent(new SurfaceControls { arSession = arSession });
        return arSession;
    }
}
