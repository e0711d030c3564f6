namespace ArStudio.Platform.Assets;

/// <summary>A bundle's bytes do not match the size or SHA-256 the catalog gives for it.</summary>
public sealed class BundleIntegrityException(string message) : Exception(message);
