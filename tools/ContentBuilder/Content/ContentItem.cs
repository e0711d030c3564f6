using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>One model of the catalog: its key, its bundle file, how to build it, and its icon (key and style) if it has one.</summary>
public sealed record ContentItem(string Key, string Bundle, Func<ModelAsset> Build, string? IconKey = null, IconGroup? Icon = null, IReadOnlyList<string>? Dependencies = null);
