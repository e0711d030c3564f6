/*
 * Turns the content set into a folder of bundle files plus catalog.json. Build writes the shared
 * bundles first, then each model, then the icons rendered from those models. The local WriteBundle
 * writes a file and records its size and hash, while the asset entries and returned keys are
 * gathered alongside in the same order.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArStudio.ContentBuilder.Content;
using ArStudio.ContentBuilder.Gltf;
using ArStudio.ContentBuilder.Icons;

namespace ArStudio.ContentBuilder;

/// <summary>Builds every model and icon, writes them as bundles and writes the catalog that lists them. Same input, same bytes.</summary>
public static class CatalogBuilder
{
    public const int IconSize = 256;

    /// <summary>Returns the keys written, in catalog order.</summary>
    public static IReadOnlyList<string> Build(string outputFolder)
    {
        Directory.CreateDirectory(outputFolder);
        var bundles = new JsonArray();
        var assets = new JsonArray();
        var keys = new List<string>();
        var written = new HashSet<string>();

        // A path written twice overwrites the file but is listed once, with the size and hash of
        // the first write, so a repeated path must carry the same bytes.
        void WriteBundle(string path, byte[] bytes)
        {
            string full = Path.Combine(outputFolder, path);
            // Bundle paths may contain subfolders, such as icons/, which WriteAllBytes does not
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            if (written.Add(path))
                bundles.Add(new JsonObject { ["path"] = path, ["size"] = bytes.LongLength, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
        }

        foreach (var shared in SharedBundles.All()) WriteBundle(shared.Path, shared.Bytes());

        var items = ContentSet.All();
        // Icons wait here until the loop ends, so the catalog lists the models before the sprites.
        var icons = new List<(string Key, string Name, byte[] Png)>();
        foreach (var item in items)
        {
            var model = item.Build();
            WriteBundle(item.Bundle, GlbWriter.Write(model));
            var entry = new JsonObject { ["key"] = item.Key, ["type"] = "model", ["name"] = model.Root.Name, ["bundle"] = item.Bundle };
            // A null or empty dependency list leaves the property out.
            if (item.Dependencies is { Count: > 0 } deps) entry["dependencies"] = new JsonArray(deps.Select(d => (JsonNode)d!).ToArray());
            assets.Add(entry);
            keys.Add(item.Key);
            if (item.IconKey is { } iconKey && item.Icon is { } group)
            {
                // The part after the first slash is appended to the group's name: key "a/b" in
                // group "G" gives "Gb". Without a slash IndexOf returns -1, so the whole key is
                // used.
                string name = group.Name + iconKey[(iconKey.IndexOf('/') + 1)..];
                var pixels = IconRenderer.Render(model.Meshes.Select(m => m.Mesh).Concat(model.IconExtras), group.Style, IconSize, model.IconFocus);
                icons.Add((iconKey, name, PngWriter.Encode(pixels, IconSize, IconSize)));
            }
        }
        foreach (var (key, name, png) in icons)
        {
            string path = $"icons/{name}.png";
            WriteBundle(path, png);
            assets.Add(new JsonObject { ["key"] = key, ["type"] = "sprite", ["name"] = name, ["bundle"] = path });
            keys.Add(key);
        }

        var catalog = new JsonObject { ["format"] = 1, ["bundles"] = bundles, ["assets"] = assets };
        File.WriteAllText(Path.Combine(outputFolder, "catalog.json"), catalog.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return keys;
    }
}
