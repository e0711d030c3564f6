namespace ArStudio.Platform.Assets;

/// <summary>
/// The storage side of the asset store: the catalog, the origin and the cache together. Answers
/// how many bytes a key still needs, downloads them with progress, and hands out verified
/// bundle bytes, fetching a missing bundle on demand. Thread-safe; callers marshal results.
/// </summary>
public sealed class AssetRepository
{
    /// <summary>A catalog larger than this is refused rather than read into memory.</summary>
    public const long MaxCatalogBytes = 16 * 1024 * 1024;

    private readonly SemaphoreSlim _downloadGate = new(1, 1);

    public AssetRepository(AssetCatalog catalog, IContentOrigin origin, BundleCache cache)
    {
        Catalog = catalog;
        Origin = origin;
        Cache = cache;
    }

    public AssetCatalog Catalog { get; }
    public IContentOrigin Origin { get; }
    public BundleCache Cache { get; }

    /// <summary>Reads and parses the origin's catalog; throws <see cref="CatalogFormatException"/> with one clear message when it cannot.</summary>
    public static async Task<AssetCatalog> LoadCatalogAsync(IContentOrigin origin, CancellationToken cancel = default)
    {
        byte[] bytes;
        try
        {
            bytes = await origin.ReadAsync(AssetCatalog.FileName, MaxCatalogBytes, null, cancel);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException or BundleIntegrityException)
        {
            throw new CatalogFormatException($"cannot read {AssetCatalog.FileName} from {origin.Description}: {e.Message}", e);
        }
        string text;
        try
        {
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new CatalogFormatException($"{AssetCatalog.FileName} from {origin.Description} is not UTF-8 text", e);
        }
        return AssetCatalog.Parse(text);
    }

    /// <summary>Bytes of the key's bundles that the cache does not hold yet; null for a key the catalog does not know.</summary>
    public long? DownloadSize(string? key)
    {
        if (!Catalog.TryGet(key, out var entry)) return null;
        return entry.AllBundles.Where(b => !Cache.Contains(b)).Sum(b => b.Size);
    }

    /// <summary>
    /// Fetches every bundle the key needs that is not cached, verifying each before it is kept.
    /// Returns false for an unknown key. Throws <see cref="BundleIntegrityException"/> for a tampered bundle.
    /// </summary>
    public async Task<bool> DownloadAsync(string? key, Action<DownloadProgress>? progress, CancellationToken cancel = default)
    {
        if (!Catalog.TryGet(key, out var entry)) return false;
        await _downloadGate.WaitAsync(cancel);
        try
        {
            var missing = entry.AllBundles.Where(b => !Cache.Contains(b)).ToList();
            long total = missing.Sum(b => b.Size), done = 0;
            progress?.Invoke(new DownloadProgress(entry.Key, 0, total));
            foreach (var bundle in missing)
            {
                long before = done;
                var perBundle = progress is null ? null : new DirectProgress(n => progress(new DownloadProgress(entry.Key, before + Math.Min(n, bundle.Size), total)));
                byte[] bytes = await Origin.ReadAsync(bundle.Path, bundle.Size, perBundle, cancel);
                Cache.Store(bundle, bytes);
                done += bundle.Size;
                progress?.Invoke(new DownloadProgress(entry.Key, done, total));
            }
            return true;
        }
        finally
        {
            _downloadGate.Release();
        }
    }

    /// <summary>The verified bytes of a bundle, downloading it first when the cache lacks it.</summary>
    public async Task<byte[]> ReadBundleAsync(BundleInfo bundle, CancellationToken cancel = default)
    {
        if (!Cache.Contains(bundle))
        {
            await _downloadGate.WaitAsync(cancel);
            try
            {
                if (!Cache.Contains(bundle)) Cache.Store(bundle, await Origin.ReadAsync(bundle.Path, bundle.Size, null, cancel));
            }
            finally
            {
                _downloadGate.Release();
            }
        }
        return Cache.Read(bundle);
    }

    /// <summary>Reports straight to the callback, on the reading thread (<see cref="Progress{T}"/> would post to a context).</summary>
    private sealed class DirectProgress(Action<long> report) : IProgress<long>
    {
        public void Report(long value) => report(value);
    }
}
