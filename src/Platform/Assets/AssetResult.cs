namespace ArStudio.Platform.Assets;

/// <summary>The outcome of an asset-store request: valid with a value, or invalid with the reason.</summary>
public sealed record AssetResult<T>(bool IsValid, T? Value, string? Error)
{
    /// <summary>Invalid because the catalog holds no asset under the key: an answer, not a fault.</summary>
    public bool IsUnknownKey { get; private init; }

    public static AssetResult<T> Success(T value) => new(true, value, null);
    public static AssetResult<T> Failure(string error) => new(false, default, error);
    public static AssetResult<T> Unknown(string key) => new(false, default, $"no asset with key '{key}'") { IsUnknownKey = true };
}
