namespace ArStudio.Platform.Assets;

/// <summary>
/// One key of the catalog: the asset's own name (the name a loaded sprite or instance carries),
/// its main bundle and the further bundles it needs.
/// </summary>
public sealed record CatalogEntry(string Key, AssetKind Kind, string Name, BundleInfo Bundle, IReadOnlyList<BundleInfo> Dependencies)
{
    /// <summary>The main bundle first, then the dependencies, without repeats.</summary>
    public IEnumerable<BundleInfo> AllBundles => new[] { Bundle }.Concat(Dependencies).DistinctBy(b => b.Path);
}
