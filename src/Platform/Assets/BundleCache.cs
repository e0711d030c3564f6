using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace ArStudio.Platform.Assets;

/// <summary>
/// Downloaded bundles in the app's private folder, laid out by their catalog paths. A cached file
/// counts only when its size and SHA-256 match the catalog; what was verified is remembered by
/// file length and write time so a file is hashed once, not on every question.
/// </summary>
public sealed class BundleCache
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Sha256)> _verified = new();

    public BundleCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>Full path where <paramref name="bundle"/> lives in the cache (whether present or not).</summary>
    public string PathOf(BundleInfo bundle) => BundlePath.Resolve(Folder, bundle.Path);

    /// <summary>True when the cache holds exactly the bytes the catalog describes.</summary>
    public bool Contains(BundleInfo bundle)
    {
        string path = PathOf(bundle);
        var file = new FileInfo(path);
        if (!file.Exists || file.Length != bundle.Size) return false;
        if (_verified.TryGetValue(path, out var seen) && seen.Length == file.Length && seen.Written == file.LastWriteTimeUtc)
            return seen.Sha256 == bundle.Sha256;
        string sha;
        try
        {
            using var stream = file.OpenRead();
            sha = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (IOException)
        {
            return false;
        }
        _verified[path] = (file.Length, file.LastWriteTimeUtc, sha);
        return sha == bundle.Sha256;
    }

    /// <summary>Reads a cached bundle, re-checking its hash; throws <see cref="BundleIntegrityException"/> when the file was changed.</summary>
    public byte[] Read(BundleInfo bundle)
    {
        byte[] bytes = File.ReadAllBytes(PathOf(bundle));
        Verify(bundle, bytes);
        return bytes;
    }

    /// <summary>Checks <paramref name="bytes"/> against the catalog and writes them atomically; refuses a mismatch.</summary>
    public void Store(BundleInfo bundle, byte[] bytes)
    {
        Verify(bundle, bytes);
        string path = PathOf(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        var file = new FileInfo(path);
        _verified[path] = (file.Length, file.LastWriteTimeUtc, bundle.Sha256);
    }

    /// <summary>Throws <see cref="BundleIntegrityException"/> unless the bytes have the catalog's size and hash.</summary>
    public static void Verify(BundleInfo bundle, byte[] bytes)
    {
        if (bytes.LongLength != bundle.Size)
            throw new BundleIntegrityException($"bundle '{bundle.Path}' has {bytes.LongLength} bytes, the catalog says {bundle.Size}");
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (sha != bundle.Sha256)
            throw new BundleIntegrityException($"bundle '{bundle.Path}' does not match its SHA-256 in the catalog");
    }
}
