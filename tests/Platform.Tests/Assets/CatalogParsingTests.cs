/*
 * Checks how AssetCatalog.Parse turns catalog JSON into assets with their bundles, and that broken
 * input ends in a CatalogFormatException with a telling message. The Catalog and Bundle helpers
 * build the JSON text from fragments, so a test can spoil one part of it. The last test goes
 * through AssetRepository.LoadCatalogAsync and a folder on disk, for failures that come before
 * parsing.
 */
using ArStudio.Platform.Assets;

namespace ArStudio.Platform.Tests.Assets;

public class CatalogParsingTests
{
    /// <summary>
    /// Has the form the parser asks for, 64 hex digits; no bundle file exists in the parsing tests,
    /// so it is not compared with any content.
    /// </summary>
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert a value. The
    /// fragments go in as they are, so the caller supplies the commas between entries.
    /// </summary>
    private static string Catalog(string bundles, string assets, int format = 1) =>
        $$"""{ "format": {{format}}, "bundles": [{{bundles}}], "assets": [{{assets}}] }""";

    /// <summary>
    /// The path is not escaped for JSON, so a backslash has to be doubled by the caller: the C#
    /// text "a\\\\..\\\\b.glb" is a\\..\\b.glb in the JSON and a\..\b.glb once parsed.
    /// </summary>
    private static string Bundle(string path, long size = 10) => $$"""{ "path": "{{path}}", "size": {{size}}, "sha256": "{{Sha}}" }""";

    [Fact]
    public void A_catalog_maps_keys_to_their_bundles_and_dependencies_in_file_order()
    {
        var catalog = AssetCatalog.Parse(Catalog(
            Bundle("models/zebra.glb", 100) + "," + Bundle("shared/spark.png", 7) + "," + Bundle("icons/Icons0.png", 5),
            """
            { "key": "Zebra", "type": "model", "name": "Zebra", "bundle": "models/zebra.glb", "dependencies": ["shared/spark.png", "shared/spark.png"] },
            { "key": "Icons/0", "type": "sprite", "name": "Icons0", "bundle": "icons/Icons0.png" }
            """));

        Assert.Equal(new[] { "Zebra", "Icons/0" }, catalog.Keys);
        Assert.True(catalog.TryGet("Zebra", out var zebra));
        Assert.Equal(AssetKind.Model, zebra.Kind);
        // The asset's own bundle comes first, then its dependencies; spark.png is named twice in
        // the JSON and appears once here.
        Assert.Equal(new[] { "models/zebra.glb", "shared/spark.png" }, zebra.AllBundles.Select(b => b.Path));
        Assert.True(catalog.TryGet("Icons/0", out var icon));
        Assert.Equal((AssetKind.Sprite, "Icons0", 5L), (icon.Kind, icon.Name, icon.Bundle.Size));
        // Key lookup is case-sensitive: "Icons/0" exists and "icons/0" does not.
        Assert.False(catalog.TryGet("icons/0", out _));
    }

    /// <summary>
    /// Each row pairs a faulty catalog with a fragment of the message it must give. The fragments
    /// name the offending value or position where there is one, such as assets[0], so rewording the
    /// parser's messages can break rows here.
    /// </summary>
    public static TheoryData<string, string> BrokenCatalogs => new()
    {
        { "{ not json", "not valid JSON" },
        { "[]", "must be a JSON object" },
        { Catalog("", "", format: 2), "format 2" },
        { """{ "format": 1, "assets": [] }""", "'bundles' is missing" },
        { Catalog(Bundle("../outside.glb"), ""), "not a safe relative path" },
        { Catalog(Bundle("/etc/passwd"), ""), "not a safe relative path" },
        { Catalog(Bundle("a\\\\..\\\\b.glb"), ""), "not a safe relative path" },
        { Catalog(Bundle("a.glb", -1), ""), "must not be negative" },
        { Catalog(Bundle("a.glb") + "," + Bundle("a.glb"), ""), "listed twice" },
        { Catalog("""{ "path": "a.glb", "size": 1, "sha256": "xyz" }""", ""), "64 hex digits" },
        { Catalog(Bundle("a.glb"), """{ "key": "K", "type": "sound", "name": "K", "bundle": "a.glb" }"""), "unknown type 'sound'" },
        { Catalog(Bundle("a.glb"), """{ "key": "K", "type": "model", "name": "K", "bundle": "b.glb" }"""), "'b.glb' is not listed" },
        { Catalog(Bundle("a.glb"), """{ "key": "K", "type": "model", "name": "K", "bundle": "a.glb", "dependencies": ["../x"] }"""), "'../x' is not listed" },
        { Catalog(Bundle("a.glb"), """{ "key": "K", "type": "model", "name": "K", "bundle": "a.glb" }, { "key": "K", "type": "model", "name": "K", "bundle": "a.glb" }"""), "key 'K' is listed twice" },
        { Catalog(Bundle("a.glb"), """{ "type": "model", "name": "K", "bundle": "a.glb" }"""), "assets[0]: 'key' is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogs))]
    public void A_broken_catalog_gives_one_clear_error(string json, string expected)
    {
        // Assert.Throws accepts this exact type only, so a JSON exception escaping from the parser
        // would fail the first row.
        var e = Assert.Throws<CatalogFormatException>(() => AssetCatalog.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public async Task A_missing_or_undecodable_catalog_file_is_a_catalog_error()
    {
        using var folder = new ContentFolder();
        var origin = new FolderOrigin(folder.Root);
        // ContentFolder writes no catalog.json until its Write method is called, so at this point
        // the file does not exist.
        var missing = await Assert.ThrowsAsync<CatalogFormatException>(() => AssetRepository.LoadCatalogAsync(origin));
        Assert.Contains("cannot read catalog.json", missing.Message);

        // The byte 0xFF cannot occur in UTF-8, so decoding has to fail before any JSON is looked
        // at.
        File.WriteAllBytes(Path.Combine(folder.Root, "catalog.json"), new byte[] { 0xFF, 0xFE, 0x00 });
        var binary = await Assert.ThrowsAsync<CatalogFormatException>(() => AssetRepository.LoadCatalogAsync(origin));
        Assert.Contains("not UTF-8", binary.Message);
    }
}
