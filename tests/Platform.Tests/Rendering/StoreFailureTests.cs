/*
 * Drives an asset store through failing origins, unknown keys, damaged bundles and a real HTTP
 * download, and checks what the callers and the log get to see. Each test fills a content folder,
 * puts an origin over it, hands that to a StoreHarness and then awaits single requests or steps
 * until the callbacks have run. CatalogFaults names the ways a catalog read can go wrong, and
 * Fault turns such a name into the exception or the bytes the flaky origin delivers. The harness
 * collects log lines for the whole test, so a count of warnings covers all requests made up to
 * that point.
 */
using System.Numerics;
using ArStudio.Platform.Tests.Assets;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.TestSupport;
using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class StoreFailureTests
{
    /// <summary>
    /// Each row pairs a kind known to Fault with a text that the one logged line must contain: an
    /// exception type name for "timeout" and "unauthorized", a piece of the message for the others.
    /// A new row needs its own arm in Fault, or the switch ends in its throwing default.
    /// </summary>
    public static TheoryData<string, string> CatalogFaults => new()
    {
        { "timeout", "TaskCanceledException" },
        { "refused", "Connection refused" },
        { "io", "disk gone" },
        { "unauthorized", "UnauthorizedAccessException" },
        { "missing", "is not in" },
        { "bad json", "not valid JSON" },
        { "bad entry", "../x" },
        { "not utf-8", "not UTF-8" },
    };

    /// <summary>
    /// The throwing arms are reads that fail; the byte arms are reads that succeed with unusable
    /// content: JSON cut short, a path that climbs out of the folder, and 0xFF and 0xFE, which
    /// cannot occur in UTF-8. HttpClient reports its own timeout as a TaskCanceledException, so
    /// that case must count as a failure and not as a cancelled request.
    /// </summary>
    private static byte[] Fault(string kind) => kind switch
    {
        "timeout" => throw new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 30 seconds elapsing.", new TimeoutException()),
        "refused" => throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused (127.0.0.1:9)", new System.Net.Sockets.SocketException(111)),
        "io" => throw new IOException("disk gone"),
        "unauthorized" => throw new UnauthorizedAccessException("no access"),
        "missing" => throw new FileNotFoundException("'catalog.json' is not in the folder"),
        "bad json" => "{ \"format\": 1, "u8.ToArray(),
        "bad entry" => "{ \"format\": 1, \"bundles\": [ { \"path\": \"../x\" } ] }"u8.ToArray(),
        "not utf-8" => [0x7B, 0xFF, 0xFE, 0x7D],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(CatalogFaults))]
    public void A_failed_catalog_load_is_one_error_with_its_cause_and_the_next_request_loads_it_again(string kind, string cause)
    {
        using var folder = new ContentFolder();
        folder.Bundle("models/zebra.glb", 64).Asset("Zebra", "models/zebra.glb").Write();
        // Only the first catalog read fails, so the retry at the end meets a good catalog. The
        // lambda delays Fault until the origin calls it; calling it here would throw during setup.
        var origin = new FlakyOrigin(folder.Root, failures: 1, () => Fault(kind));
        using var harness = new StoreHarness(origin);

        // Requests made while the failing load runs share it: one error line, not one per request.
        AssetResult<long>? size = null;
        AssetResult<Sprite>? sprite = null;
        AssetResult<SceneObject>? instance = null;
        harness.Store.GetDownloadSize("Zebra", r => size = r);
        harness.Store.LoadSprite("Icons/0", r => sprite = r);
        harness.Store.Instantiate("Zebra", null, Vector3.Zero, r => instance = r);
        // The origin holds the catalog read back until now, so all three requests are waiting on
        // the same load when it fails.
        origin.Open();
        harness.StepUntil(() => size is not null && sprite is not null && instance is not null);
        Assert.False(size!.IsValid);
        Assert.False(sprite!.IsValid);
        Assert.False(instance!.IsValid);
        var errors = harness.Test.Lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        Assert.Single(errors);
        Assert.Contains("catalog", errors[0].Line);
        Assert.Contains(cause, errors[0].Line);

        // This request comes after the failure and has to start a load of its own. Nothing is
        // downloaded yet, so the size is the full 64 bytes, and the reads are one failed plus one
        // good = 2.
        var retried = harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done));
        Assert.True(retried.IsValid, retried.Error);
        Assert.Equal(64, retried.Value);
        Assert.Equal(2, origin.CatalogReads);
        // Still the line from the first failure: the reload that worked adds no warning.
        Assert.Single(harness.Test.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_catalog_that_stays_broken_is_tried_again_by_each_later_request_and_logged_each_time()
    {
        using var folder = new ContentFolder();
        var origin = new FlakyOrigin(folder.Root, failures: 3, () => Fault("bad json"));
        using var harness = new StoreHarness(origin);
        // The first request shares the load the store began when it was made (held until the origin
        // opens, or it could fail before the request and the request would start a second one).
        AssetResult<long>? first = null;
        harness.Store.GetDownloadSize("Zebra", r => first = r);
        origin.Open();
        harness.StepUntil(() => first is not null);
        Assert.False(first!.IsValid);
        // Each Await ends before the next begins, so neither request can share a load: 1 shared
        // read + 2 here = 3 reads, with one error line for each.
        for (int i = 0; i < 2; i++)
            Assert.False(harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done)).IsValid);
        Assert.Equal(3, origin.CatalogReads);
        Assert.Equal(3, harness.Test.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains("catalog")));
    }

    [Fact]
    public void An_icon_the_catalog_lacks_is_a_quiet_unknown_key_but_a_listed_icon_that_fails_is_an_error_with_its_cause()
    {
        using var folder = new ContentFolder();
        // The 64 bytes stored as icons/0.png are not a PNG image, so the key is listed but its
        // content cannot be decoded.
        folder.Bundle("icons/0.png", 64).Sprite("Icons/0", "icons/0.png").Write();
        using var harness = new StoreHarness(new FolderOrigin(folder.Root));

        var empty = harness.Await<Sprite>(done => harness.Store.LoadSprite("Icons/8", done));
        Assert.True(empty.IsUnknownKey);
        // Must be checked before the next load, which does log a warning or worse.
        Assert.DoesNotContain(harness.Test.Lines, l => l.Level >= LogLevel.Warning);

        var broken = harness.Await<Sprite>(done => harness.Store.LoadSprite("Icons/0", done));
        // Neither valid nor an unknown key: callers can tell a broken icon from an empty slot.
        Assert.False(broken.IsValid || broken.IsUnknownKey);
        Assert.Single(harness.Test.Lines, l => l.Level >= LogLevel.Warning && l.Line.Contains("'Icons/0' is not a PNG image"));
        Assert.Equal(0, harness.Store.LoadedTextures);
    }

    /// <summary>
    /// The second row is the telling one: that file exists in the folder and is in the catalog as a
    /// bundle path, but only "Zebra" is a key.
    /// </summary>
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
        // Done after Write, so the catalog still describes the bundle as it was before the damage.
        folder.Tamper("models/zebra.glb");
        using var harness = new StoreHarness(new FolderOrigin(folder.Root));

        var result = harness.Await<SceneObject>(done => harness.Store.Instantiate("Zebra", null, Vector3.Zero, done));
        // Downloading alone must refuse the bundle too, not just creating an object from it.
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
        // Taken after the last await before the checks, because the test may resume on another
        // thread. From here on the requests and frames are driven from this thread, so this is the
        // id the handlers must see.
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(DownloadProgress Progress, int Thread)>();
        harness.Store.DownloadProgressChanged += p => seen.Add((p, Environment.CurrentManagedThreadId));

        // The size counts the dependency as well: 200,000 + 900 = 200,900 bytes. After the
        // download the same question must give 0.
        Assert.Equal(200_900, harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done)).Value);
        Assert.True(harness.Await<bool>(done => harness.Store.DownloadDependencies("Zebra", done)).IsValid);
        harness.Test.Frames(1);
        Assert.Equal(0, harness.Await<long>(done => harness.Store.GetDownloadSize("Zebra", done)).Value);

        // Assert.All passes on an empty list, so this check is what proves that progress was
        // reported.
        Assert.NotEmpty(seen);
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal(1f, seen[^1].Progress.Fraction);
        Assert.Equal("Zebra", seen[^1].Progress.Key);
    }
}
