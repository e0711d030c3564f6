namespace ArStudio.Platform.Assets;

/// <summary>The catalog file cannot be used; the message says what is wrong and where.</summary>
public sealed class CatalogFormatException(string message, Exception? inner = null) : Exception(message, inner);
