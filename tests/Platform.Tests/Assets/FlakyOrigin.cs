using ArStudio.Platform.Assets;

namespace ArStudio.Platform.Tests.Assets;

/// <summary>
/// A folder origin whose first catalog reads fail with a given fault (thrown, or bytes returned in
/// place of the catalog). Catalog reads wait until <see cref="Open"/>, so a test can queue requests first.
/// </summary>
public sealed class FlakyOrigin(string folder, int failures, Func<byte[]> fault) : IContentOrigin
{
    private readonly FolderOrigin _inner = new(folder);
    private readonly ManualResetEventSlim _open = new(false);
    private int _left = failures;
    private int _reads;

    public int CatalogReads => Volatile.Read(ref _reads);

    public string Description => "flaky " + _inner.Description;

    public void Open() => _open.Set();

    public Task<byte[]> ReadAsync(string relativePath, long maxBytes, IProgress<long>? progress, CancellationToken cancel)
    {
        if (relativePath == AssetCatalog.FileName)
        {
            _open.Wait(cancel);
            Interlocked.Increment(ref _reads);
            if (Interlocked.Decrement(ref _left) >= 0) return Task.FromResult(fault());
        }
        return _inner.ReadAsync(relativePath, maxBytes, progress, cancel);
    }
}
