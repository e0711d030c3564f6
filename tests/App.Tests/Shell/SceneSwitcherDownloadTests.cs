/*
 * Checks the download check that runs when the app starts, and the bar that shows its progress.
 * Each test registers a FakeAssetStore before stepping frames; the store answers size requests
 * from a function, lists the requested sizes and downloads, and lets the test report progress by
 * hand.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;

namespace ArStudio.App.Tests.Shell;

[Collection("session state")]
public class SceneSwitcherDownloadTests
{
    /// <summary>
    /// Each of the two sizes that is above 0 starts one download of the current key, so 100 and 5
    /// fetch Faces/3 twice. Zero and negative sizes start none. With a null or empty key, the key
    /// whose size was checked is fetched instead.
    /// </summary>
    public static TheoryData<string?, long, long, string[]> Cases => new()
    {
        // current key, remaining bytes of Characters/0 and of vtuber/0, downloads started
        { "Faces/3", 0, 0, Array.Empty<string>() },
        { "Faces/3", -1, 0, Array.Empty<string>() },
        { "Faces/3", 100, 0, new[] { "Faces/3" } },
        { "Faces/3", 100, 5, new[] { "Faces/3", "Faces/3" } },
        { null, 0, 7, new[] { "vtuber/0" } },
        { "", 3, 0, new[] { "Characters/0" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void At_start_a_positive_remaining_size_downloads_the_current_key(string? current, long characters, long vtuber, string[] expected)
    {
        using var app = AppHarness.InScene();
        var store = new FakeAssetStore(app.Engine)
        {
            DownloadSize = key => AssetResult<long>.Success(key == "Characters/0" ? characters : vtuber),
        };
        app.Engine.Services.Register<IAssetStore>(store);
        // The key is static and outlives a harness, so each row sets it, including the row that
        // needs null.
        StaticClassVariable.NewSceneObjType = current;
        app.Frames(3);
        // Both sizes are asked for in this order whatever the current key is.
        Assert.Equal(new[] { "Characters/0", "vtuber/0" }, store.SizeRequests);
        Assert.Equal(expected, store.Downloads);
    }

    [Fact]
    public void A_failed_size_check_starts_no_download_and_the_check_runs_once_per_run()
    {
        using var app = AppHarness.InScene();
        var store = new FakeAssetStore(app.Engine) { DownloadSize = _ => AssetResult<long>.Failure("offline") };
        app.Engine.Services.Register<IAssetStore>(store);
        app.Frames(3);
        app.Engine.Scenes.Load(SceneNames.Menu);
        app.Frames(3);
        Assert.Empty(store.Downloads);
        // The two requests are one for each key from the first start; a check repeated on loading
        // the menu again would make 4.
        Assert.Equal(2, store.SizeRequests.Count);
    }

    [Fact]
    public void Download_progress_shows_as_a_bar_and_hides_a_moment_after_the_end()
    {
        using var app = AppHarness.InScene();
        var store = new FakeAssetStore(app.Engine);
        app.Engine.Services.Register<IAssetStore>(store);
        // The view is looked up only after a frame has run, so that it exists.
        app.Frames(1);
        var view = app.Engine.Scenes.FindObjectOfType<DownloadProgressView>()!;
        Assert.Equal(0f, view.group!.Alpha);

        // Built in or cached: nothing is fetched, nothing is shown.
        store.ReportProgress(new DownloadProgress("Zebra", 0, 0));
        Assert.Equal(0f, view.group!.Alpha);

        // The stored name loses its leading category and is split into words, giving "Knight
        // Helmet".
        store.Names["Faces/3"] = "FacesKnightHelmet";
        store.ReportProgress(new DownloadProgress("Faces/3", 512, 2048));
        Assert.Equal(1f, view.group.Alpha);
        // 512 of 2048 bytes is 0.25. Bar and percentage change with the report itself, while the
        // name is checked a frame later.
        Assert.Equal(0.25f, view.bar!.FillAmount, 3);
        Assert.Contains("25%", view.label!.Text);
        app.Frames(1);
        Assert.Contains("Knight Helmet", view.label.Text); // the item's name, not its key
        Assert.DoesNotContain("Faces/3", view.label.Text);

        store.ReportProgress(new DownloadProgress("Faces/3", 2048, 2048));
        // Thirty frames are half a second, still within the linger time. Adding the whole of
        // LingerSeconds must then carry the view past its end.
        app.Frames(30);
        Assert.Equal(1f, view.group.Alpha);
        app.Frames((int)(DownloadProgressView.LingerSeconds * 60));
        Assert.Equal(0f, view.group.Alpha);
    }
}
