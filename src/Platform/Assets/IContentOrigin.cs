namespace ArStudio.Platform.Assets;

/// <summary>
/// Where the catalog and the bundles come from: a local folder or an http(s) server. Paths are
/// the catalog's relative bundle paths; an origin refuses any that could leave it.
/// </summary>
public interface IContentOrigin
{
    /// <summary>A short text for log lines, e.g. the folder or the base URL.</summary>
    string Description { get; }

    /// <summary>
    /// Reads a whole file; <paramref name="progress"/> receives the bytes read so far. Throws
    /// <see cref="FileNotFoundException"/> for a missing file and <see cref="BundleIntegrityException"/>
    /// as soon as more than <paramref name="maxBytes"/> arrive.
    /// </summary>
    Task<byte[]> ReadAsync(string relativePath, long maxBytes, IProgress<long>? progress, CancellationToken cancel);
}
