namespace ArStudio.Platform.Assets;

/// <summary>The catalog could not be loaded this time; the store has logged why, and the next request tries again.</summary>
public sealed class CatalogUnavailableException(string message, Exception inner) : Exception(message, inner);
