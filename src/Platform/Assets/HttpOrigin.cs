/*
 * Builds a URL below a normalised base from each checked relative path, requests it and passes the
 * body to StreamCopy, which counts the bytes as they arrive.
 */
namespace ArStudio.Platform.Assets;

/// <summary>Content served over http(s): each relative path is fetched below the base URL.</summary>
public sealed class HttpOrigin : IContentOrigin
{
    private readonly HttpClient _http;

    /// <param name="baseUrl">Folder URL of the content, e.g. "http://127.0.0.1:5080/content/".</param>
    public HttpOrigin(HttpClient http, Uri baseUrl)
    {
        if (baseUrl.Scheme != Uri.UriSchemeHttp && baseUrl.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"Content origin must be http or https, not '{baseUrl.Scheme}'.");
        _http = http;
        // Resolving a relative URL replaces whatever follows the base's last slash: without a
        // closing one, "/content" plus "a.glb" would give "/a.glb".
        BaseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
    }

    public Uri BaseUrl { get; }

    public string Description => BaseUrl.AbsoluteUri;

    public async Task<byte[]> ReadAsync(string relativePath, long maxBytes, IProgress<long>? progress, CancellationToken cancel)
    {
        if (!BundlePath.IsSafe(relativePath)) throw new ArgumentException($"Refused bundle path '{relativePath}': it must stay inside the content folder.");
        // Escaping segment by segment keeps the slashes, while a "#" in a name becomes "%23" and
        // stays part of the path.
        string escaped = string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));
        var url = new Uri(BaseUrl, escaped);
        // Returning after the headers leaves the body unbuffered, so maxBytes and progress act
        // during the download.
        using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) throw new FileNotFoundException($"'{relativePath}' is not on {BaseUrl}");
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        return await StreamCopy.ReadAllAsync(stream, relativePath, maxBytes, progress, cancel);
    }
}
