using System.Buffers.Binary;
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Rendering.Models;
using Raylib_cs;

namespace ArStudio.Platform.Assets;

/// <summary>
/// The addressable asset store: a catalog and bundles from an origin (the packaged folder or an
/// http(s) server), kept in a verified cache in the private folder. Work runs off the main
/// thread; every completion and progress report is posted back to it, so it arrives in a later
/// frame. Failures (unknown key, missing or tampered bundle, unreadable model) complete invalid
/// with the reason and are logged as one line; a broken catalog gives one error and an empty store.
/// </summary>
public sealed class AssetStore : IAssetStore
{
    private readonly AppEngine _engine;
    private readonly Task<AssetRepository> _repository;
    private readonly Dictionary<string, Task<LoadedModel>> _models = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ModelTemplate, int), Texture2D> _imageTextures = new();
    private readonly Dictionary<string, Texture2D> _bundleTextures = new(StringComparer.Ordinal);

    private sealed record LoadedModel(ModelTemplate Template, IReadOnlyDictionary<string, byte[]> Bundles);

    public AssetStore(AppEngine engine, IContentOrigin origin, string cacheFolder)
    {
        _engine = engine;
        _repository = Task.Run(async () =>
        {
            AssetCatalog catalog;
            try
            {
                catalog = await AssetRepository.LoadCatalogAsync(origin);
            }
            catch (CatalogFormatException e)
            {
                engine.Log.Error($"Asset store: {e.Message}; no content is available");
                catalog = AssetCatalog.Empty;
            }
            return new AssetRepository(catalog, origin, new BundleCache(cacheFolder));
        });
    }

    /// <summary>Completes once the catalog is read (or found broken and replaced by an empty one).</summary>
    public Task<AssetRepository> Repository => _repository;

    /// <summary>Instances made by <see cref="Instantiate"/> and not yet released.</summary>
    public int LiveInstances => _instances.Count;

    public event Action<DownloadProgress>? DownloadProgressChanged;

    public void GetDownloadSize(string key, Action<AssetResult<long>> completed) => Run(completed, async () =>
    {
        var repo = await _repository;
        return repo.DownloadSize(key) is { } size ? AssetResult<long>.Success(size) : Unknown<long>(key);
    });

    public void DownloadDependencies(string key, Action<AssetResult<bool>>? completed = null) => Run(completed ?? (_ => { }), async () =>
    {
        var repo = await _repository;
        bool known = await repo.DownloadAsync(key, p => _engine.Post(() => DownloadProgressChanged?.Invoke(p)));
        return known ? AssetResult<bool>.Success(true) : Unknown<bool>(key);
    });

    public void LoadSprite(string key, Action<AssetResult<Sprite>> completed)
    {
        var work = Task.Run(async () =>
        {
            var repo = await _repository;
            if (!repo.Catalog.TryGet(key, out var entry)) return (Entry: (CatalogEntry?)null, Bytes: Array.Empty<byte>());
            if (entry.Kind != AssetKind.Sprite) throw new InvalidDataException($"'{key}' is a {entry.Kind.ToString().ToLowerInvariant()}, not a sprite");
            return (Entry: (CatalogEntry?)entry, Bytes: await repo.ReadBundleAsync(entry.Bundle));
        });
        Complete(work, completed, loaded =>
        {
            if (loaded.Entry is null) return Unknown<Sprite>(key);
            if (!TryPngSize(loaded.Bytes, out int w, out int h)) return Fail<Sprite>($"'{key}' is not a PNG image");
            Texture2D? texture = null;
            if (_engine.HasGraphics)
            {
                var t = LoadTexture(loaded.Bytes, TextureFilter.Bilinear);
                if (t is null) return Fail<Sprite>($"'{key}' could not be decoded");
                texture = t;
            }
            return AssetResult<Sprite>.Success(new Sprite(loaded.Entry.Name, w, h, texture));
        });
    }

    public void Instantiate(string key, SceneObject? parent, Vector3 position, Action<AssetResult<SceneObject>> completed)
    {
        var work = Task.Run(async () =>
        {
            var repo = await _repository;
            return repo.Catalog.TryGet(key, out var entry) ? await LoadModel(repo, entry) : null;
        });
        Complete(work, completed, model =>
        {
            if (model is null) return Unknown<SceneObject>(key);
            if (parent is { IsDestroyed: true } or { IsDestroyRequested: true }) return Fail<SceneObject>($"the parent of '{key}' was destroyed before it arrived");
            var instantiator = new ModelInstantiator(_engine, i => ImageTexture(model.Template, i), path => BundleTexture(model, path));
            var root = instantiator.Instantiate(model.Template, parent, position);
            // Instances a scene unload destroyed are forgotten; releasing them later stays quiet.
            _instances.RemoveWhere(o => o.IsDestroyed);
            _instances.Add(root);
            return AssetResult<SceneObject>.Success(root);
        });
    }

    public void Release(SceneObject instance)
    {
        if (!_instances.Remove(instance))
        {
            if (!instance.IsDestroyed) _engine.Log.Warning($"Asset store: '{instance.Name}' is not an instance it made; not released");
            return;
        }
        _engine.Destroy(instance);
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

    private Texture2D? ImageTexture(ModelTemplate template, int image)
    {
        if (!_engine.HasGraphics || image < 0 || image >= template.Images.Count) return null;
        if (_imageTextures.TryGetValue((template, image), out var t)) return t;
        var loaded = LoadTexture(template.Images[image], TextureFilter.Point);
        if (loaded is { } tex) _imageTextures[(template, image)] = tex;
        return loaded;
    }

    private Texture2D? BundleTexture(LoadedModel model, string path)
    {
        if (!_engine.HasGraphics) return null;
        if (_bundleTextures.TryGetValue(path, out var t)) return t;
        if (!model.Bundles.TryGetValue(path, out var bytes))
        {
            _engine.Log.Warning($"Asset store: '{model.Template.Name}' uses '{path}', which is not among its dependencies");
            return null;
        }
        var loaded = LoadTexture(bytes, TextureFilter.Bilinear);
        if (loaded is { } tex) _bundleTextures[path] = tex;
        return loaded;
    }

    private static Texture2D? LoadTexture(byte[] encoded, TextureFilter filter)
    {
        string type = encoded.Length > 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(type, encoded);
        if (!Raylib.IsImageValid(image)) return null;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, filter);
        return texture;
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
                string reason = e is BundleIntegrityException ? $"refused {e.Message}" : $"{e?.GetType().Name}: {e?.Message}";
                result = Fail<T>(reason);
            }
            completed(result);
        }), TaskScheduler.Default), "asset store work");
    }

    private AssetResult<T> Unknown<T>(string key)
    {
        _engine.Log.Warning($"Asset store: no asset with key '{key}'");
        return AssetResult<T>.Failure($"no asset with key '{key}'");
    }

    private AssetResult<T> Fail<T>(string reason)
    {
        _engine.Log.Error($"Asset store: {reason}");
        return AssetResult<T>.Failure(reason);
    }
}
