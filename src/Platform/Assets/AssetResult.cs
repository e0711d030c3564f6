namespace ArStudio.Platform.Assets;

/// <summary>The outcome of an asset-store request: valid with a value, or invalid with the reason.</summary>
public sealed record AssetResult<T>(bool IsValid, T? Value, string? Error)
{
    public static AssetResult<T> Success(T value) => new(true, value, null);
    public static AssetResult<T> Failure(string error) => new(false, default, error);
}
