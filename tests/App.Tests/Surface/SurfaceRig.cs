using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Surface;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Tests.Surface;

/// <summary>
/// The whole app headless with a fake asset store, moved from the menu into the real surface scene built
/// around a fake camera; the built-in characters and a few asset keys instantiate as named empty objects.
/// </summary>
internal sealed class SurfaceRig : IDisposable
{
    public SurfaceRig(string? recordedKey = null, Func<bool, bool>? openFails = null)
    {
        FakeAssetStore store = null!;
        App = new AppHarness(services: e => e.Services.Register<IAssetStore>(store = new FakeAssetStore(e)));
        Store = store;
        foreach (var name in SurfaceScene.BuiltInCharacters) Store.Names[name] = name + " model";
        Store.Names["Characters/0"] = "Fox";
        Store.Names["Characters/1"] = "Penguin";
        Store.Names["Olaf"] = "Olaf";
        App.WithMenu();
        App.Engine.Scenes.Register(SceneNames.Surface, e =>
        {
            Camera = new FakeCameraProvider();
            if (openFails is not null) Camera.OpenFails = openFails;
            Session = SurfaceScene.Build(e, Camera, c => new StationarySurfaceSession(c));
        });
        StaticClassVariable.NewSceneObjType = recordedKey;
        App.Engine.Scenes.Load(SceneNames.Surface);
        Assert.True(App.Host.StepUntil(() => Session is { State: SurfaceTrackingState.Tracking }, 20), "the surface session did not start tracking");
    }

    public AppHarness App { get; }
    public FakeAssetStore Store { get; }
    /// <summary>The camera of the latest load of the scene.</summary>
    public FakeCameraProvider Camera { get; private set; } = null!;
    public ARSession Session { get; private set; } = null!;
    public SceneSwitcher Router => App.Router;
    public SceneObject Cube => App.Object("Cube");

    /// <summary>Names of the children of "Cube" that are shown.</summary>
    public string[] ShownChildren => Cube.Children.Where(c => c.ActiveSelf).Select(c => c.Name).ToArray();

    public void Dispose() => App.Dispose();
}
