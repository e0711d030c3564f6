namespace ArStudio.Platform.Recording;

/// <summary>A recording whose writing failed part-way: the file at <see cref="Path"/> holds what was written before that.</summary>
public sealed class IncompleteRecordingException(string path, string reason)
    : IOException($"the recording stopped early ({reason}); {path} holds what was recorded until then")
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}
