using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.TestSupport;

/// <summary>
/// An asset store whose sprites are named by a rule and whose keys instantiate empty objects with the names a
/// test gives; completions come in a later frame, as the real store's do.
/// </summary>
public sealed class FakeAssetStore(AppEngine engine) : IAssetStore
{
    /// <summary>The sprite name for a key, or null when the store does not know the key. Default: "Icons/3" → "Icons3".</summary>
    public Func<string, string?> SpriteName { get; set; } = key => key.Replace("/", "");

    /// <summary>Keys the store lists but whose sprite fails to load.</summary>
    public Func<string, bool> Broken { get; set; } = _ => false;

    /// <summary>Keys whose request throws when it is made.</summary>
    public Func<string, bool> Throws { get; set; } = _ => false;

    /// <summary>The answer to a download-size check. Default: nothing left to download.</summary>
    public Func<string, AssetResult<long>> DownloadSize { get; set; } = _ => AssetResult<long>.Success(0);

    /// <summary>The object name each instantiable key gives; other keys fail to instantiate.</summary>
    public Dictionary<string, string> Names { get; } = new();

    /// <summary>Where an instantiated item's root is put (its authored offset).</summary>
    public Vector3 AuthoredPosition { get; set; }

    public List<string> SpriteRequests { get; } = new();
    public List<Sprite> ReleasedSprites { get; } = new();
    public List<string> SizeRequests { get; } = new();
    public List<string> Downloads { get; } = new();
    public List<SceneObject> Released { get; } = new();

    /// <summary>Instantiations and releases in the order they were asked for: "instantiate KEY", "release NAME".</summary>
    public List<string> Journal { get; } = new();

    public event Action<DownloadProgress>? DownloadProgressChanged;

    /// <summary>Reports download progress as the real store does, on the main thread.</summary>
    public void ReportProgress(DownloadProgress progress) => DownloadProgressChanged?.Invoke(progress);

    public void GetDownloadSize(string key, Action<AssetResult<long>> completed)
    {
        SizeRequests.Add(key);
        var result = DownloadSize(key);
        engine.Post(() => completed(result));
    }

    public void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null)
    {
        Downloads.Add(key);
        completed?.Invoke(AssetResult<bool>.Success(true));
    }

    public void LoadSprite(string key, Action<AssetResult<Sprite>> completed)
    {
        SpriteRequests.Add(key);
        if (Throws(key)) throw new InvalidOperationException("store offline");
        string? name = SpriteName(key);
        engine.Post(() => completed(name is null ? AssetResult<Sprite>.Unknown(key)
            : Broken(key) ? AssetResult<Sprite>.Failure($"'{key}' is not a PNG image")
            : AssetResult<Sprite>.Success(new Sprite(name, 64, 64, null))));
    }

    /// <summary>The name of <see cref="Names"/>; a key without one is unknown.</summary>
    public void GetName(string key, Action<AssetResult<string>> completed) =>
        engine.Post(() => completed(Names.TryGetValue(key, out var name) ? AssetResult<string>.Success(name) : AssetResult<string>.Unknown(key)));

    /// <summary>Keys whose instantiations wait, in request order, until <see cref="Finish"/> lets the oldest one complete.</summary>
    public HashSet<string> Held { get; } = new();

    private readonly List<(string Key, Action Complete)> _waiting = new();

    /// <summary>Lets the oldest held instantiation of <paramref name="key"/> complete (in the next frame, as any other).</summary>
    public void Finish(string key)
    {
        int i = _waiting.FindIndex(w => w.Key == key);
        if (i < 0) throw new InvalidOperationException($"no held instantiation of {key}");
        engine.Post(_waiting[i].Complete);
        _waiting.RemoveAt(i);
    }

    public void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed)
    {
        Journal.Add($"instantiate {key}");
        void Complete()
        {
            if (!Names.TryGetValue(key, out string? name)) { completed(AssetResult<SceneObject>.Failure($"unknown key {key}")); return; }
            var o = new SceneObject(engine, name, parent);
            o.Transform.LocalPosition = position + AuthoredPosition;
            completed(AssetResult<SceneObject>.Success(o));
        }
        if (Held.Contains(key)) _waiting.Add((key, Complete));
        else engine.Post(Complete);
    }

    public void Release(SceneObject instance)
    {
        Released.Add(instance);
        Journal.Add($"release {instance.Name}");
        engine.Destroy(instance);
    }

    public void Release(Sprite sprite) => ReleasedSprites.Add(sprite);
}
