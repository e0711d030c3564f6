using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;

namespace ArStudio.TestSupport;

/// <summary>A headless engine with an asset store over a content origin; steps frames until requests complete.</summary>
public sealed class StoreHarness : IDisposable
{
    public StoreHarness(IContentOrigin origin)
    {
        Store = new AssetStore(Test.Engine, origin, Path.Combine(Test.Root, "assets-cache"));
        Test.Engine.Services.Register<IAssetStore>(Store);
    }

    public TestEngine Test { get; } = new();
    public AssetStore Store { get; }

    /// <summary>Work runs on other threads: frames are stepped until the completion is posted back.</summary>
    public AssetResult<T> Await<T>(Action<Action<AssetResult<T>>> request)
    {
        AssetResult<T>? result = null;
        request(r => result = r);
        StepUntil(() => result is not null);
        Assert.True(result is not null, "the request did not complete");
        return result!;
    }

    public void StepUntil(Func<bool> done, double seconds = 20) => Test.StepUntil(done, seconds);

    public SceneObject Spawn(string key) =>
        Await<SceneObject>(done => Store.Instantiate(key, null, Vector3.Zero, done)).Value ?? throw new Xunit.Sdk.XunitException($"{key} did not instantiate");

    public void Dispose() => Test.Dispose();
}
