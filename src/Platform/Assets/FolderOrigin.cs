/*
 * Maps a relative path below one root folder through BundlePath, then lets StreamCopy read the
 * open file and enforce the size limit.
 */
namespace ArStudio.Platform.Assets;

/// <summary>Content in a local folder, such as the one packaged with the app.</summary>
public sealed class FolderOrigin(string folder) : IContentOrigin
{
    /// <summary>
    /// Made absolute once, so a later change of working directory cannot move the origin.
    /// </summary>
    public string Folder { get; } = Path.GetFullPath(folder);

    public string Description => Folder;

    public async Task<byte[]> ReadAsync(string relativePath, long maxBytes, IProgress<long>? progress, CancellationToken cancel)
    {
        string path = BundlePath.Resolve(Folder, relativePath);
        if (!File.Exists(path)) throw new FileNotFoundException($"'{relativePath}' is not in {Folder}");
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        return await StreamCopy.ReadAllAsync(stream, relativePath, maxBytes, progress, cancel);
    }
}
