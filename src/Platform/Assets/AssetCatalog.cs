/*
 * Turns catalog JSON into a lookup from asset keys to the bundles they need. Parse is the way in,
 * since the constructor is private: it checks the format number, reads the bundles, then reads the
 * assets, whose bundle paths must resolve against that finished table. The first fault ends
 * parsing with an exception, so a catalog exists only when the whole text passed. The Require
 * helpers check presence and JSON type, and take a label such as "assets[2]" to name the place in
 * their messages.
 */
using System.Text.Json;

namespace ArStudio.Platform.Assets;

/// <summary>
/// The content catalog: which bundles exist (size, SHA-256) and which key maps to which bundles.
/// File format (catalog.json):
/// <code>
/// { "format": 1,
///   "bundles": [ { "path": "models/zebra.glb", "size": 1234, "sha256": "…" } ],
///   "assets":  [ { "key": "Zebra", "type": "model", "name": "Zebra", "bundle": "models/zebra.glb",
///                  "dependencies": [ "shared/spark.png" ] } ] }
/// </code>
/// </summary>
public sealed class AssetCatalog
{
    public const string FileName = "catalog.json";
    public const int Format = 1;

    /// <summary>
    /// Keys compare ordinally, so "Zebra" and "zebra" are two different assets.
    /// </summary>
    private readonly Dictionary<string, CatalogEntry> _entries;
    private readonly Dictionary<string, BundleInfo> _bundles;
    /// <summary>
    /// Holds the same entries as the dictionary, in file order, because a Dictionary promises no
    /// enumeration order.
    /// </summary>
    private readonly List<CatalogEntry> _order;

    private AssetCatalog(Dictionary<string, CatalogEntry> entries, Dictionary<string, BundleInfo> bundles, List<CatalogEntry> order)
    {
        _entries = entries;
        _bundles = bundles;
        _order = order;
    }

    /// <summary>Keys in catalog order.</summary>
    public IEnumerable<string> Keys => _order.Select(e => e.Key);

    /// <summary>Entries in catalog order.</summary>
    public IReadOnlyList<CatalogEntry> Entries => _order;

    /// <summary>
    /// Includes bundles that no asset refers to; the order is not guaranteed.
    /// </summary>
    public IEnumerable<BundleInfo> Bundles => _bundles.Values;

    /// <summary>False for an unknown key, and for a null one (a session key that was never set).</summary>
    public bool TryGet(string? key, out CatalogEntry entry)
    {
        // Dictionary lookups throw on a null key, so null is answered here. On false the entry is
        // null despite its non-nullable type, so callers must test the result first.
        if (key is null) { entry = null!; return false; }
        return _entries.TryGetValue(key, out entry!);
    }

    /// <summary>Parses catalog JSON; every fault gives a <see cref="CatalogFormatException"/> naming the place.</summary>
    public static AssetCatalog Parse(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments in the file are skipped, but a trailing comma is a fault.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new CatalogFormatException($"catalog is not valid JSON: {e.Message}", e);
        }
        // Elements are views into the document and unusable once it is disposed, so everything the
        // catalog keeps is copied out as strings, numbers and records inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CatalogFormatException("catalog must be a JSON object");
            int format = RequireInt(root, "format", "catalog");
            // Checked before the lists are read, so a file of another format is reported as such
            // and not as a missing or mistyped property.
            if (format != Format) throw new CatalogFormatException($"catalog format {format} is not supported (expected {Format})");

            var bundles = new Dictionary<string, BundleInfo>(StringComparer.Ordinal);
            int i = 0;
            foreach (var b in RequireArray(root, "bundles", "catalog"))
            {
                string where = $"bundles[{i++}]";
                string path = RequireString(b, "path", where);
                // This check covers asset references too: they are accepted only when they match a
                // path listed here.
                if (!BundlePath.IsSafe(path)) throw new CatalogFormatException($"{where}: path '{path}' is not a safe relative path");
                long size = RequireLong(b, "size", where);
                if (size < 0) throw new CatalogFormatException($"{where}: size must not be negative");
                string sha = RequireString(b, "sha256", where);
                // A SHA-256 hash is 32 bytes, hence 64 hex digits. Either case is accepted and
                // stored in lower case, so the same hash always has one spelling in the catalog.
                if (sha.Length != 64 || !sha.All(Uri.IsHexDigit)) throw new CatalogFormatException($"{where}: sha256 must be 64 hex digits");
                if (!bundles.TryAdd(path, new BundleInfo(path, size, sha.ToLowerInvariant())))
                    throw new CatalogFormatException($"{where}: bundle '{path}' is listed twice");
            }

            var entries = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
            var order = new List<CatalogEntry>();
            i = 0;
            foreach (var a in RequireArray(root, "assets", "catalog"))
            {
                string where = $"assets[{i++}]";
                string key = RequireString(a, "key", where);
                if (key.Length == 0) throw new CatalogFormatException($"{where}: key must not be empty");
                string type = RequireString(a, "type", where);
                // The match is exact, so "Model" with a capital is refused as unknown.
                AssetKind kind = type switch
                {
                    "model" => AssetKind.Model,
                    "sprite" => AssetKind.Sprite,
                    _ => throw new CatalogFormatException($"{where}: unknown type '{type}' (model or sprite)"),
                };
                string name = RequireString(a, "name", where);
                BundleInfo bundle = Lookup(bundles, RequireString(a, "bundle", where), where);
                var deps = new List<BundleInfo>();
                // The property is optional and its absence leaves an empty list, but an explicit
                // null is not an array and is a fault.
                if (a.TryGetProperty("dependencies", out var d))
                {
                    if (d.ValueKind != JsonValueKind.Array) throw new CatalogFormatException($"{where}: dependencies must be an array");
                    foreach (var dep in d.EnumerateArray())
                    {
                        if (dep.ValueKind != JsonValueKind.String) throw new CatalogFormatException($"{where}: dependencies must be strings");
                        // Assets naming the same path share one BundleInfo object from the table.
                        deps.Add(Lookup(bundles, dep.GetString()!, where));
                    }
                }
                var entry = new CatalogEntry(key, kind, name, bundle, deps);
                // The list grows only after the key is accepted, which keeps it and the dictionary
                // holding the same entries.
                if (!entries.TryAdd(key, entry)) throw new CatalogFormatException($"{where}: key '{key}' is listed twice");
                order.Add(entry);
            }
            return new AssetCatalog(entries, bundles, order);
        }
    }

    /// <summary>
    /// Works only once the bundle table is complete, which is why bundles are read before assets
    /// wherever they stand in the file.
    /// </summary>
    private static BundleInfo Lookup(Dictionary<string, BundleInfo> bundles, string path, string where) =>
        bundles.TryGetValue(path, out var b) ? b : throw new CatalogFormatException($"{where}: bundle '{path}' is not listed in bundles");

    private static JsonElement Require(JsonElement obj, string name, string where)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is tested first; a bare 5 in the bundle list then gives "bundles[0] must be an object".
        if (obj.ValueKind != JsonValueKind.Object) throw new CatalogFormatException($"{where} must be an object");
        return obj.TryGetProperty(name, out var v) ? v : throw new CatalogFormatException($"{where}: '{name}' is missing");
    }

    private static string RequireString(JsonElement obj, string name, string where)
    {
        var v = Require(obj, name, where);
        // A JSON null is refused, while an empty string passes; the caller rejects emptiness where
        // it matters, as for the key.
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new CatalogFormatException($"{where}: '{name}' must be a string");
    }

    private static long RequireLong(JsonElement obj, string name, string where)
    {
        var v = Require(obj, name, where);
        // The kind test must come first, because TryGetInt64 throws on a non-number. For a number
        // it returns false when the value is fractional, like 1.5, or too large for a long.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw new CatalogFormatException($"{where}: '{name}' must be an integer");
    }

    private static int RequireInt(JsonElement obj, string name, string where)
    {
        long n = RequireLong(obj, name, where);
        // Reading as long first lets 3000000000 be reported as out of range, where a direct int
        // read would only say it is not an integer.
        return n is >= int.MinValue and <= int.MaxValue ? (int)n : throw new CatalogFormatException($"{where}: '{name}' is out of range");
    }

    private static JsonElement.ArrayEnumerator RequireArray(JsonElement obj, string name, string where)
    {
        var v = Require(obj, name, where);
        // An empty array is valid and yields no elements, so a catalog with no bundles and no
        // assets parses.
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw new CatalogFormatException($"{where}: '{name}' must be an array");
    }
}
