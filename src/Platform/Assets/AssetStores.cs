using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Assets;

/// <summary>Opens the app's asset store from an origin setting: empty for the packaged content, an http(s) URL, or a folder.</summary>
public static class AssetStores
{
    /// <summary>Folder of the packaged content below the packaged assets.</summary>
    public const string PackagedContent = "content";

    /// <summary>Folder of the download cache below the private folder.</summary>
    public const string CacheFolder = "assets-cache";

    public static AssetStore Open(AppEngine engine, string? origin, HttpClient? http = null)
    {
        IContentOrigin source;
        if (string.IsNullOrWhiteSpace(origin))
            source = new FolderOrigin(Path.Combine(engine.Folders.PackagedRoot, PackagedContent));
        else if (Uri.TryCreate(origin, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps))
            source = new HttpOrigin(http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) }, url);
        else
            source = new FolderOrigin(origin);
        engine.Log.Info($"Asset store: content from {source.Description}");
        return new AssetStore(engine, source, Path.Combine(engine.Folders.PrivateRoot, CacheFolder));
    }
}
