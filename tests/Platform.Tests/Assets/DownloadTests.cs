/*
 * Checks how an asset repository downloads bundles, counts what is still to fetch, and refuses
 * bytes that do not match its catalog. Each test writes a content folder, opens a repository over
 * an HTTP or folder origin with a second, initially empty folder as cache, then downloads by asset
 * key. Damage to the content is done after the catalog is written, so the catalog still describes
 * the good bytes. Assertions look both at the repository's answers and at the files left in the
 * cache folder.
 */
using ArStudio.Platform.Assets;

namespace ArStudio.Platform.Tests.Assets;

public class DownloadTests
{
    /// <summary>
    /// Both models name the same 500-byte texture, so the sizes asserted below are 300,000 + 500
    /// and 2,000 + 500, and fetching one model makes the other cheaper.
    /// </summary>
    private static ContentFolder TwoModelsSharingATexture() => new ContentFolder()
        .Bundle("models/zebra.glb", 300_000, seed: 1)
        .Bundle("models/rhino.glb", 2_000, seed: 2)
        .Bundle("shared/spark.png", 500, seed: 3)
        .Asset("Zebra", "models/zebra.glb", "shared/spark.png")
        .Asset("Rhino", "models/rhino.glb", "shared/spark.png")
        .Write();

    /// <summary>
    /// Loads the catalog from the origin first, then builds a new repository and cache object; only
    /// the files in the cache folder carry over between two calls.
    /// </summary>
    private static async Task<AssetRepository> OpenAsync(IContentOrigin origin, string cacheFolder) =>
        new(await AssetRepository.LoadCatalogAsync(origin), origin, new BundleCache(cacheFolder));

    [Fact]
    public async Task Download_size_counts_what_is_not_cached_before_and_after_a_download_from_the_loopback_server()
    {
        using var content = TwoModelsSharingATexture();
        using var cache = new ContentFolder();
        await using var server = await LoopbackContentServer.StartAsync(content.Root);
        using var http = new HttpClient();
        var repo = await OpenAsync(new HttpOrigin(http, server.ContentUrl), cache.Root);

        Assert.Equal(300_500, repo.DownloadSize("Zebra"));
        Assert.Equal(2_500, repo.DownloadSize("Rhino"));
        // An unknown key gives null, which keeps it apart from 0, the answer for an asset that is
        // fully cached.
        Assert.Null(repo.DownloadSize("Characters/99"));

        var reports = new List<DownloadProgress>();
        Assert.True(await repo.DownloadAsync("Zebra", reports.Add));

        Assert.Equal(0, repo.DownloadSize("Zebra"));
        // Zebra's download brought the shared texture along, so Rhino falls from 2,500 to its own
        // 2,000 bytes.
        Assert.Equal(2_000, repo.DownloadSize("Rhino"));
        // Progress covers the whole asset, not one bundle: the total is 300,500 from the first
        // report on.
        Assert.Equal(new DownloadProgress("Zebra", 0, 300_500), reports[0]);
        Assert.Equal(new DownloadProgress("Zebra", 300_500, 300_500), reports[^1]);
        Assert.True(reports.Count > 3, "a 300 kB bundle reports progress while it arrives");
        // Pairs each report with the next one; equal values are allowed, a step back is not.
        Assert.All(reports.Zip(reports.Skip(1)), p => Assert.True(p.Second.BytesDone >= p.First.BytesDone));

        // A fresh store over the same cache folder sees the download (verified by hash, not by memory).
        var again = await OpenAsync(new HttpOrigin(http, server.ContentUrl), cache.Root);
        Assert.Equal(0, again.DownloadSize("Zebra"));
        Assert.False(await again.DownloadAsync("Characters/99", null));
    }

    [Fact]
    public async Task A_tampered_bundle_is_refused_and_not_cached()
    {
        using var content = TwoModelsSharingATexture();
        using var cache = new ContentFolder();
        content.Tamper("models/rhino.glb");
        await using var server = await LoopbackContentServer.StartAsync(content.Root);
        using var http = new HttpClient();
        var repo = await OpenAsync(new HttpOrigin(http, server.ContentUrl), cache.Root);

        var e = await Assert.ThrowsAsync<BundleIntegrityException>(() => repo.DownloadAsync("Rhino", null));
        Assert.Contains("models/rhino.glb", e.Message);
        Assert.False(File.Exists(Path.Combine(cache.Root, "models", "rhino.glb")));
        // The full 2,500 is still owed, so the failed download left nothing that counts as cached.
        Assert.Equal(2_500, repo.DownloadSize("Rhino"));
        await Assert.ThrowsAsync<BundleIntegrityException>(() => repo.ReadBundleAsync(repo.Catalog.Entries.Single(x => x.Key == "Rhino").Bundle));
    }

    [Fact]
    public async Task A_bundle_longer_than_the_catalog_says_is_cut_off_and_refused()
    {
        using var content = TwoModelsSharingATexture();
        using var cache = new ContentFolder();
        // The file now holds 1,002,000 bytes while the catalog still says 2,000.
        File.AppendAllText(Path.Combine(content.Root, "models", "rhino.glb"), new string('x', 1_000_000));
        await using var server = await LoopbackContentServer.StartAsync(content.Root);
        using var http = new HttpClient();
        var repo = await OpenAsync(new HttpOrigin(http, server.ContentUrl), cache.Root);

        var e = await Assert.ThrowsAsync<BundleIntegrityException>(() => repo.DownloadAsync("Rhino", null));
        Assert.Contains("longer than the 2000 bytes", e.Message);
        Assert.False(File.Exists(Path.Combine(cache.Root, "models", "rhino.glb")));
    }

    [Fact]
    public async Task A_cached_file_changed_on_disk_counts_as_missing_and_is_not_handed_out()
    {
        using var content = TwoModelsSharingATexture();
        using var cache = new ContentFolder();
        var repo = await OpenAsync(new FolderOrigin(content.Root), cache.Root);
        Assert.True(await repo.DownloadAsync("Rhino", null));
        var rhino = repo.Catalog.Entries.Single(x => x.Key == "Rhino").Bundle;

        cache.Tamper("models/rhino.glb");
        // Moves the write time a minute ahead so it surely differs from the one the download left,
        // even if both writes fall within one clock tick.
        File.SetLastWriteTimeUtc(Path.Combine(cache.Root, "models", "rhino.glb"), DateTime.UtcNow.AddMinutes(1));

        // Only the changed model is owed again; the 500-byte texture still counts as cached.
        Assert.Equal(2_000, repo.DownloadSize("Rhino"));
        Assert.Throws<BundleIntegrityException>(() => repo.Cache.Read(rhino));
        // Reading through the repository fetches a good copy again.
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.Root, "models", "rhino.glb")), await repo.ReadBundleAsync(rhino));
    }
}
