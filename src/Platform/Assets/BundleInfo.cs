namespace ArStudio.Platform.Assets;

/// <summary>One file of content as the catalog lists it: a relative path, its byte size and its SHA-256 (lower-case hex).</summary>
public sealed record BundleInfo(string Path, long Size, string Sha256);
