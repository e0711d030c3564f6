using System.Numerics;
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class SceneSwitcherDownloadTests
{
    private sealed class FakeStore(AppEngine engine, Dictionary<string, AssetResult<long>> sizes) : IAssetStore
    {
        public List<string> SizeRequests { get; } = new();
        public List<string> Downloads { get; } = new();
        public event Action<DownloadProgress>? DownloadProgressChanged { add { } remove { } }

        public void GetDownloadSize(string key, Action<AssetResult<long>> completed)
        {
            SizeRequests.Add(key);
            var result = sizes.GetValueOrDefault(key) ?? AssetResult<long>.Failure("unknown key");
            engine.Post(() => completed(result));
        }

        public void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null) => Downloads.Add(key);
        public void LoadSprite(string key, Action<AssetResult<Sprite>> completed) => engine.Post(() => completed(AssetResult<Sprite>.Failure("none")));
        public void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed) =>
            engine.Post(() => completed(AssetResult<SceneObject>.Failure("none")));
        public void Release(SceneObject instance) { }
    }

    public static TheoryData<string?, long, long, string[]> Cases => new()
    {
        // current key, remaining bytes of Characters/0 and of vtuber/0, downloads started
        { "Faces/3", 0, 0, Array.Empty<string>() },
        { "Faces/3", -1, 0, Array.Empty<string>() },
        { "Faces/3", 100, 0, new[] { "Faces/3" } },
        { "Faces/3", 100, 5, new[] { "Faces/3", "Faces/3" } },
        { null, 0, 7, new[] { "vtuber/0" } },
        { "", 3, 0, new[] { "Characters/0" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_start_a_positive_remaining_size_downloads_the_current_key(string? current, long characters, long vtuber, string[] expected)
    {
        using var app = new AppHarness();
        var store = new FakeStore(app.Engine, new()
        {
            ["Characters/0"] = AssetResult<long>.Success(characters),
            ["vtuber/0"] = AssetResult<long>.Success(vtuber),
        });
        app.Engine.Services.Register<IAssetStore>(store);
        StaticClassVariable.NewSceneObjType = current;
        app.Frames(3);
        Assert.Equal(new[] { "Characters/0", "vtuber/0" }, store.SizeRequests);
        Assert.Equal(expected, store.Downloads);
    }

    [Fact]
    public void A_failed_size_check_starts_no_download_and_the_check_runs_once_per_run()
    {
        using var app = new AppHarness();
        var store = new FakeStore(app.Engine, new());
        app.Engine.Services.Register<IAssetStore>(store);
        app.Frames(3);
        app.Engine.Scenes.Load(SceneNames.Menu);
        app.Frames(3);
        Assert.Empty(store.Downloads);
        Assert.Equal(2, store.SizeRequests.Count);
    }
}
