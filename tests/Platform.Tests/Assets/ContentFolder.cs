/*
 * Builds a content folder on disk through chained calls. Bundle writes a file and records its size
 * and hash, Asset and Sprite record entries, and Write turns the records into catalog.json.
 * Entries added after Write are missing from the catalog until it is called again, and Dispose
 * deletes the folder.
 */
using System.Security.Cryptography;
using System.Text.Json;

namespace ArStudio.Platform.Tests.Assets;

/// <summary>A temporary content folder: bundle files plus a catalog.json that describes them.</summary>
public sealed class ContentFolder : IDisposable
{
    private readonly List<object> _bundles = new();
    private readonly List<object> _assets = new();

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "arstudio-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Bundle(string path, int size, byte seed = 1)
    {
        // Byte i is the low eight bits of i * 31 + seed: with seed 1 that is 1, 32, 63 and so on.
        // The content is repeatable, and another seed gives other bytes and another hash.
        var bytes = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + seed)).ToArray();
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        // The serializer keeps these property names as written, so they must match the catalog's
        // JSON keys.
        _bundles.Add(new { path, size, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        return this;
    }

    /// <summary>
    /// The bundle and dependencies are not checked against the declared ones, so a catalog can name
    /// a bundle that does not exist.
    /// </summary>
    public ContentFolder Asset(string key, string bundle, params string[] dependencies)
    {
        _assets.Add(new { key, type = "model", name = key.Replace("/", ""), bundle, dependencies });
        return this;
    }

    public ContentFolder Sprite(string key, string bundle)
    {
        _assets.Add(new { key, type = "sprite", name = key.Replace("/", ""), bundle, dependencies = Array.Empty<string>() });
        return this;
    }

    /// <summary>Writes catalog.json; call after the bundles and assets are declared.</summary>
    public ContentFolder Write()
    {
        File.WriteAllText(Path.Combine(Root, "catalog.json"), JsonSerializer.Serialize(new { format = 1, bundles = _bundles, assets = _assets }));
        return this;
    }

    /// <summary>Overwrites a bundle's bytes without updating the catalog, as an attacker or a broken server would.</summary>
    public void Tamper(string path)
    {
        string full = Path.Combine(Root, path);
        var bytes = File.ReadAllBytes(full);
        // Inverts the first byte, which changes the hash but keeps the size. The bundle must hold
        // at least one byte, or the index throws.
        bytes[0] ^= 0xFF;
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed, so an IOException
        // leaves the folder behind; other exceptions still surface.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
