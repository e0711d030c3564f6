using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Assets;

/// <summary>
/// The addressable asset store as the app uses it. Every completion runs on the main thread,
/// in a later frame than the request. A request for a key the store does not know completes
/// invalid (no sprite, no object); it does not throw.
/// <para>
/// What a request loads is held for its users: every sprite handed out and every instance is one
/// user of the textures it shows, shared with other users of the same asset. When the last user
/// goes (<see cref="Release(Sprite)"/>, <see cref="Release(SceneObject)"/>, or an instance destroyed
/// with its scene or parent), those GPU textures are freed. What stays cached, and why: verified
/// bundle bytes in the cache folder on disk, so content is downloaded once; and each model's parsed
/// template with its bundle bytes in memory, so placing the same item again needs no reading or
/// parsing. Both are bounded by the catalog, not by the number of requests.
/// </para>
/// </summary>
public interface IAssetStore
{
    /// <summary>Bytes of the key's bundles (and their dependencies) not yet in the local cache.</summary>
    void GetDownloadSize(string key, Action<AssetResult<long>> completed);

    /// <summary>Fetches the key's bundles and their dependencies into the cache.</summary>
    void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null);

    /// <summary>Progress of running downloads, on the main thread.</summary>
    event Action<DownloadProgress>? DownloadProgressChanged;

    /// <summary>
    /// Loads a sprite; the sprite carries the asset's own name (for example "Icons0"). Hand it back
    /// with <see cref="Release(Sprite)"/>. A key the catalog does not hold completes with
    /// <see cref="AssetResult{T}.IsUnknownKey"/> and no log line (the menu asks for every slot).
    /// </summary>
    void LoadSprite(string key, Action<AssetResult<Sprite>> completed);

    /// <summary>
    /// The asset's own name (the one its loaded sprite or instance carries), from the catalog alone:
    /// nothing is downloaded. A key the catalog does not hold completes with <see cref="AssetResult{T}.IsUnknownKey"/> and no log line.
    /// </summary>
    void GetName(string key, Action<AssetResult<string>> completed);

    /// <summary>Gives back a sprite from <see cref="LoadSprite"/>; its texture is freed when no other sprite of the same asset uses it.</summary>
    void Release(Sprite sprite);

    /// <summary>Builds the asset's object hierarchy under <paramref name="parent"/> (null: scene root) at a local position.</summary>
    void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed);

    /// <summary>Destroys an instance made by <see cref="Instantiate"/>; at the end of the frame, the textures only it used are freed.</summary>
    void Release(SceneObject instance);
}
