using System.Numerics;
using ArStudio.Platform.Tests.Assets;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class StoreFailureTests
{
    [Fact]
    public void A_broken_catalog_gives_one_error_and_an_empty_store_whose_requests_complete_invalid()
    {
        using var folder = new ContentFolder();
        File.WriteAllText(Path.Combine(folder.Root, "catalog.json"), "{ \"format\": 1, \"bundles\": [ { \"path\": \"../x\" } ] ");
        using var harness = new StoreHarness(new FolderOrigin(folder.Root));

        var size = harness.Await<long>(done => harness.Store.GetDownloadSize("Characters/0", done));
        var sprite = harness.Await<Sprite>(done => harness.Store.LoadSprite("Icons/0", done));
        var instance = harness.Await<SceneObject>(done => harness.Store.Instantiate("vtuber/0", null, Vector3.Zero, done));

        Assert.False(size.IsValid);
        Assert.False(sprite.IsValid);
        Assert.False(instance.IsValid);
        Assert.Single(harness.Test.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("catalog"));
    }

    [Theory]
    [InlineData("../catalog.json")]
    [InlineData("models/zebra.glb")]
    [InlineData("/etc/passwd")]
    public void Keys_are_only_looked_up_never_used_as_paths(string key)
    {
        using var folder = new ContentFolder();
        folder.Bundle("models/zebra.glb", 64).Asset("Zebra", "models/zebra.glb").Write();
        using var harness = new StoreHarness(new FolderOrigin(folder.Root));
        var result = harness.Await<SceneObject>(done => harness.Store.Instantiate(key, null, Vector3.Zero, done));
        Assert.False(result.IsValid);
        Assert.Contains("no asset with key", result.Error);
    }

    [Fact]
    public void A_tampered_bundle_is_refused_logged_and_yields_no_object()
    {
        using var folder = new ContentFolder();
        folder.Bundle("models/zebra.glb", 64).Asset("Zebra", "models/zebra.glb").Write();
        folder.Tamper("models/zebra.glb");
        using var harness = new StoreHarness(new FolderOrigin(folder.Root));

        var result = harness.Await<SceneObject>(done => harness.Store.Instantiate("Zebra", null, Vector3.Zero, done));
        var download = harness.Await<bool>(done => harness.Store.DownloadDependencies("Zebra", done));

        Assert.False(result.IsValid);
        Assert.False(download.IsValid);
        Assert.Contains("refused", result.Error);
        Assert.Contains(harness.Test.Lines, l => l.Level == LogLevel.Error && l.Line.Contains("refused") && l.Line.Contains("models/zebra.glb"));
        Assert.Equal(0, harness.Store.LiveInstances);
    }

    [Fact]
    public async Task Download_progress_reaches_the_main_thread_and_the_size_drops_to_zero()
    {
        using var folder = new ContentFolder();
        folder.Bundle("models/zebra.glb", 200_000).Bundle("shared/spark.png", 900).Asset("Zebra", "models/zebra.glb", "shared/spark.png").Write();
        await using var server = await LoopbackContentServer.StartAsync(folder.Root);
        using var http = new HttpClient();
        using var harness = new StoreHarness(new HttpOrigin(http, server.ContentUrl));
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(DownloadProgress Progress, int Thread)>();
        harness.Store.DownloadProgressChanged += p => seen.Add((p, Environment.CurrentManagedThreadId));

        Assert.Equal(200_900, harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done)).Value);
        Assert.True(harness.Await<bool>(done => harness.Store.DownloadDependencies("Zebra", done)).IsValid);
        harness.Test.Frames(1);
        Assert.Equal(0, harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done)).Value);

        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal(1f, seen[^1].Progress.Fraction);
        Assert.Equal("Zebra", seen[^1].Progress.Key);
    }
}
