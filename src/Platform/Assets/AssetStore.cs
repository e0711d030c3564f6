using System.Buffers.Binary;
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Rendering.Models;

namespace ArStudio.Platform.Assets;

/// <summary>
/// The addressable asset store: a catalog and bundles from an origin (the packaged folder or an
/// http(s) server), kept in a verified cache in the private folder. Work runs off the main
/// thread; every completion and progress report is posted back to it, so it arrives in a later
/// frame. Failures (unknown key, missing or tampered bundle, unreadable model) complete invalid
/// with the reason and are logged as one line. A catalog that cannot be loaded (unreachable origin,
/// timeout, read error, bad JSON) gives one error per attempt with its cause; the requests waiting
/// on that attempt complete invalid, and the next request loads it again. Textures are shared
/// between the sprites and instances that use them and freed with their last user.
/// </summary>
public sealed class AssetStore : IAssetStore
{
    private readonly AppEngine _engine;
    private readonly IContentOrigin _origin;
    private readonly BundleCache _cache;
    private readonly object _repositoryGate = new();
    private Task<AssetRepository> _repository;
    private readonly Dictionary<string, Task<LoadedModel>> _models = new(StringComparer.Ordinal);
    /// <summary>Live instances with the keys of the textures each one uses.</summary>
    private readonly Dictionary<SceneObject, List<object>> _instances = new(ReferenceEqualityComparer.Instance);
    /// <summary>Sprites handed out and not yet released, with the key of their texture.</summary>
    private readonly Dictionary<Sprite, object> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly SharedTextures _textures = new();

    private sealed record LoadedModel(ModelTemplate Template, IReadOnlyDictionary<string, byte[]> Bundles);

    public AssetStore(AppEngine engine, IContentOrigin origin, string cacheFolder)
    {
        _engine = engine;
        _origin = origin;
        _cache = new BundleCache(cacheFolder);
        _repository = LoadRepository();
    }

    /// <summary>
    /// Completes once the catalog is read. A failed load is not kept: asking again after it
    /// failed starts a new load. Faults with <see cref="CatalogUnavailableException"/>.
    /// </summary>
    public Task<AssetRepository> Repository
    {
        get
        {
            lock (_repositoryGate)
            {
                if (_repository.IsFaulted || _repository.IsCanceled) _repository = LoadRepository();
                return _repository;
            }
        }
    }

    private Task<AssetRepository> LoadRepository() => Task.Run(async () =>
    {
        try
        {
            return new AssetRepository(await AssetRepository.LoadCatalogAsync(_origin), _origin, _cache);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string cause = $"{e.GetType().Name}: {e.Message}" + (e.InnerException is { } inner ? $" ({inner.GetType().Name})" : "");
            _engine.Log.Error($"Asset store: the catalog from {_origin.Description} could not be loaded, {cause}; the next request tries again");
            throw new CatalogUnavailableException($"the catalog is unavailable ({cause})", e);
        }
    });

    /// <summary>Instances made by <see cref="Instantiate"/> and not yet released.</summary>
    public int LiveInstances => _instances.Count;

    /// <summary>Textures held for at least one sprite or instance (headless: counted, with no GPU copy).</summary>
    public int LoadedTextures => _textures.Count;

    public event Action<DownloadProgress>? DownloadProgressChanged;

    // Each request takes the catalog load that is current when it is made, so requests made while
    // a load runs share it and its one failure.
    public void GetDownloadSize(string key, Action<AssetResult<long>> completed)
    {
        var repository = Repository;
        Run(completed, async () =>
        {
            var repo = await repository;
            return repo.DownloadSize(key) is { } size ? AssetResult<long>.Success(size) : Unknown<long>(key);
        });
    }

    public void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null)
    {
        var repository = Repository;
        Run(completed ?? (_ => { }), async () =>
        {
            var repo = await repository;
            bool known = await repo.DownloadAsync(key, p => _engine.Post(() => DownloadProgressChanged?.Invoke(p)));
            return known ? AssetResult<bool>.Success(true) : Unknown<bool>(key);
        });
    }

    public void LoadSprite(string key, Action<AssetResult<Sprite>> completed)
    {
        var repository = Repository;
        var work = Task.Run(async () =>
        {
            var repo = await repository;
            if (!repo.Catalog.TryGet(key, out var entry)) return (Entry: (CatalogEntry?)null, Bytes: Array.Empty<byte>());
            if (entry.Kind != AssetKind.Sprite) throw new InvalidDataException($"'{key}' is a {entry.Kind.ToString().ToLowerInvariant()}, not a sprite");
            return (Entry: (CatalogEntry?)entry, Bytes: await repo.ReadBundleAsync(entry.Bundle));
        });
        Complete(work, completed, loaded =>
        {
            // The menu asks for an icon for every slot, holding content or not: quiet, the result says so.
            if (loaded.Entry is null) return AssetResult<Sprite>.Unknown(key);
            if (!TryPngSize(loaded.Bytes, out int w, out int h)) return Fail<Sprite>($"'{key}' is not a PNG image");
            var textureKey = ("sprite", loaded.Entry.Key);
            if (!TryUseTexture(textureKey, loaded.Bytes, smooth: true, out var texture)) return Fail<Sprite>($"'{key}' could not be decoded");
            var sprite = texture is null ? new Sprite(loaded.Entry.Name, w, h, null) : Sprite.On(loaded.Entry.Name, texture);
            _sprites.Add(sprite, textureKey);
            return AssetResult<Sprite>.Success(sprite);
        });
    }

    public void GetName(string key, Action<AssetResult<string>> completed)
    {
        var repository = Repository;
        Complete(Task.Run(async () => (await repository).Catalog.TryGet(key, out var entry) ? entry.Name : null), completed,
            name => name is null ? AssetResult<string>.Unknown(key) : AssetResult<string>.Success(name));
    }

    public void Release(Sprite sprite)
    {
        if (!_sprites.Remove(sprite, out var textureKey))
        {
            _engine.Log.Warning($"Asset store: sprite '{sprite.Name}' is not one it loaded, or was released already");
            return;
        }
        _textures.RemoveUser(textureKey);
    }

    public void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed)
    {
        var repository = Repository;
        var work = Task.Run(async () =>
        {
            var repo = await repository;
            return repo.Catalog.TryGet(key, out var entry) ? await LoadModel(repo, entry) : null;
        });
        Complete(work, completed, model =>
        {
            if (model is null) return Unknown<SceneObject>(key);
            if (parent is { IsDestroyed: true } or { IsDestroyRequested: true }) return Fail<SceneObject>($"the parent of '{key}' was destroyed before it arrived");
            var used = new List<object>();
            SceneObject root;
            try
            {
                var instantiator = new ModelInstantiator(_engine, i => ImageTexture(model, i, used), path => BundleTexture(model, path, used));
                root = instantiator.Instantiate(model.Template, parent, position);
            }
            catch
            {
                ReturnTextures(used);
                throw;
            }
            _instances.Add(root, used);
            root.AddComponent(new InstanceTextures(OnInstanceDestroyed));
            return AssetResult<SceneObject>.Success(root);
        });
    }

    public void Release(SceneObject instance)
    {
        if (!_instances.ContainsKey(instance))
        {
            // Instances a scene unload destroyed are forgotten already; releasing them later stays quiet.
            if (!instance.IsDestroyed) _engine.Log.Warning($"Asset store: '{instance.Name}' is not an instance it made; not released");
            return;
        }
        _engine.Destroy(instance);   // its InstanceTextures hands the textures back as it goes
    }

    private void OnInstanceDestroyed(SceneObject root)
    {
        if (_instances.Remove(root, out var used)) ReturnTextures(used);
    }

    private void ReturnTextures(List<object> keys)
    {
        foreach (var key in keys) _textures.RemoveUser(key);
    }

    private Task<LoadedModel> LoadModel(AssetRepository repo, CatalogEntry entry)
    {
        if (entry.Kind != AssetKind.Model) throw new InvalidDataException($"'{entry.Key}' is a sprite, not a model");
        lock (_models)
        {
            if (_models.TryGetValue(entry.Key, out var cached) && !cached.IsFaulted && !cached.IsCanceled) return cached;
            var task = Task.Run(async () =>
            {
                var bundles = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var b in entry.AllBundles) bundles[b.Path] = await repo.ReadBundleAsync(b);
                return new LoadedModel(GltfModelReader.Read(bundles[entry.Bundle.Path], entry.Name), bundles);
            });
            _models[entry.Key] = task;
            return task;
        }
    }

    private Raylib_cs.Texture2D? ImageTexture(LoadedModel model, int image, List<object> used)
    {
        if (image < 0 || image >= model.Template.Images.Count) return null;
        return UseTexture((model.Template, image), model.Template.Images[image], smooth: false, used);
    }

    private Raylib_cs.Texture2D? BundleTexture(LoadedModel model, string path, List<object> used)
    {
        if (!model.Bundles.TryGetValue(path, out var bytes))
        {
            _engine.Log.Warning($"Asset store: '{model.Template.Name}' uses '{path}', which is not among its dependencies");
            return null;
        }
        return UseTexture(("bundle", path), bytes, smooth: true, used);
    }

    /// <summary>The texture for one use by an instance, recorded in <paramref name="used"/>; null headless or when it cannot be decoded.</summary>
    private Raylib_cs.Texture2D? UseTexture(object key, byte[] encoded, bool smooth, List<object> used)
    {
        if (!TryUseTexture(key, encoded, smooth, out var texture)) return null;
        used.Add(key);
        return texture?.Texture;
    }

    /// <summary>Adds a user to the texture under <paramref name="key"/>, loading it first; false when the bytes cannot be decoded.</summary>
    private bool TryUseTexture(object key, byte[] encoded, bool smooth, out GpuTexture? texture)
    {
        if (_textures.TryAddUser(key, out texture)) return true;
        if (_engine.HasGraphics && (texture = GpuTexture.Upload(encoded, smooth)) is null) return false;
        _textures.Add(key, texture);
        return true;
    }

    /// <summary>Width and height from a PNG header (the headless host knows sprites by size only).</summary>
    internal static bool TryPngSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return width > 0 && height > 0;
    }

    private void Run<T>(Action<AssetResult<T>> completed, Func<Task<AssetResult<T>>> work) =>
        Complete(Task.Run(work), completed, r => r);

    /// <summary>Finishes <paramref name="work"/> on the main thread: maps its value, or turns its error into an invalid result and a log line.</summary>
    private void Complete<TWork, T>(Task<TWork> work, Action<AssetResult<T>> completed, Func<TWork, AssetResult<T>> map)
    {
        _engine.Pending.Track(work.ContinueWith(t => _engine.Post(() =>
        {
            AssetResult<T> result;
            if (t.IsCompletedSuccessfully)
            {
                try { result = map(t.Result); }
                catch (Exception e) when (e is not OutOfMemoryException) { result = Fail<T>($"{e.GetType().Name}: {e.Message}"); }
            }
            else
            {
                var e = t.Exception?.GetBaseException();
                // The catalog's failure is logged once by its load, not again by every request that waited on it.
                if (e is CatalogUnavailableException) result = AssetResult<T>.Failure(e.Message);
                else result = Fail<T>(e is BundleIntegrityException ? $"refused {e.Message}" : $"{e?.GetType().Name}: {e?.Message}");
            }
            completed(result);
        }), TaskScheduler.Default), "asset store work");
    }

    private AssetResult<T> Unknown<T>(string key)
    {
        _engine.Log.Warning($"Asset store: no asset with key '{key}'");
        return AssetResult<T>.Unknown(key);
    }

    private AssetResult<T> Fail<T>(string reason)
    {
        _engine.Log.Error($"Asset store: {reason}");
        return AssetResult<T>.Failure(reason);
    }
}
