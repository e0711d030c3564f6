using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Assets;

/// <summary>
/// The addressable asset store as the app uses it. Every completion runs on the main thread,
/// in a later frame than the request. A request for a key the store does not know completes
/// invalid (no sprite, no object); it does not throw.
/// </summary>
public interface IAssetStore
{
    /// <summary>Bytes of the key's bundles (and their dependencies) not yet in the local cache.</summary>
    void GetDownloadSize(string key, Action<AssetResult<long>> completed);

    /// <summary>Fetches the key's bundles and their dependencies into the cache.</summary>
    void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null);

    /// <summary>Progress of running downloads, on the main thread.</summary>
    event Action<DownloadProgress>? DownloadProgressChanged;

    /// <summary>Loads a sprite; the sprite carries the asset's own name (for example "Icons0").</summary>
    void LoadSprite(string key, Action<AssetResult<Sprite>> completed);

    /// <summary>Builds the asset's object hierarchy under <paramref name="parent"/> (null: scene root) at a local position.</summary>
    void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed);

    /// <summary>Destroys an instance made by <see cref="Instantiate"/> and frees what only it used.</summary>
    void Release(SceneObject instance);
}
