using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.ArHead.Tests.Fakes;

/// <summary>An asset store whose keys instantiate empty objects with the names a test gives; completions come a frame later.</summary>
public sealed class FakeAssetStore(AppEngine engine) : IAssetStore
{
    public Dictionary<string, string> Names { get; } = new();
    public List<SceneObject> Released { get; } = new();

    /// <summary>Where an instantiated item's root is put (its authored offset).</summary>
    public Vector3 AuthoredPosition { get; set; }

    public event Action<DownloadProgress>? DownloadProgressChanged { add { } remove { } }

    public void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed) =>
        engine.Post(() =>
        {
            if (!Names.TryGetValue(key, out string? name)) { completed(AssetResult<SceneObject>.Failure($"unknown key {key}")); return; }
            var o = new SceneObject(engine, name, parent);
            o.Transform.LocalPosition = position + AuthoredPosition;
            completed(AssetResult<SceneObject>.Success(o));
        });

    public void Release(SceneObject instance)
    {
        Released.Add(instance);
        engine.Destroy(instance);
    }

    public void GetDownloadSize(string key, Action<AssetResult<long>> completed) => completed(AssetResult<long>.Success(0));
    public void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null) => completed?.Invoke(AssetResult<bool>.Success(true));
    public void LoadSprite(string key, Action<AssetResult<Sprite>> completed) => completed(AssetResult<Sprite>.Failure("no sprites"));
}
