/*
 * Checks the content that CatalogBuilder produces. One test parses the catalog in the shared built
 * folder, looks up the expected keys and verifies each listed bundle against its file. The other
 * builds again into a temporary folder and compares the two catalogs as text.
 */
using ArStudio.ContentBuilder;
using ArStudio.Platform.Assets;

namespace ArStudio.Tools.Tests;

public sealed class BuiltCatalogTests
{
    /// <summary>
    /// Reads and parses the file again on each access.
    /// </summary>
    private AssetCatalog Catalog => AssetCatalog.Parse(File.ReadAllText(Path.Combine(BuiltContent.Shared.Folder, AssetCatalog.FileName)));

    [Fact]
    public void The_catalog_holds_every_group_the_menu_and_the_experiences_ask_for()
    {
        var keys = Catalog.Keys.ToHashSet();
        foreach (var name in new[] { "Zebra", "Rhino", "Newyear1", "Newyear2", "Zombie", "Olaf", "Tree", "Crow" }) Assert.Contains(name, keys);
        // The row with count 4 asks for vtuber/0 to vtuber/3 and VtuberIcons/0 to VtuberIcons/3;
        // the sprite behind a key has the same name without the slash, such as VtuberIcons3.
        foreach (var (group, icons, count) in new[] { ("Characters", "Icons", 8), ("vtuber", "VtuberIcons", 4), ("Faces", "Selfie", 8) })
            for (int i = 0; i < count; i++)
            {
                Assert.Contains($"{group}/{i}", keys);
                Assert.True(Catalog.TryGet($"{icons}/{i}", out var icon), $"{icons}/{i} is missing");
                Assert.Equal((AssetKind.Sprite, $"{icons}{i}"), (icon.Kind, icon.Name));
            }
        // Every bundle the catalog lists is there with its size and hash.
        foreach (var bundle in Catalog.Bundles)
            BundleCache.Verify(bundle, File.ReadAllBytes(Path.Combine(BuiltContent.Shared.Folder, bundle.Path)));
    }

    [Fact]
    public void Building_twice_gives_the_same_bytes()
    {
        var again = Directory.CreateTempSubdirectory("arstudio-built-again-").FullName;
        try
        {
            CatalogBuilder.Build(again);
            // The catalog carries each bundle's size and hash, so a bundle whose bytes differ
            // shows up in this text.
            Assert.Equal(File.ReadAllText(Path.Combine(BuiltContent.Shared.Folder, AssetCatalog.FileName)), File.ReadAllText(Path.Combine(again, AssetCatalog.FileName)));
        }
        finally
        {
            Directory.Delete(again, recursive: true);
        }
    }
}
