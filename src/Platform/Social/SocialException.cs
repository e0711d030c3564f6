namespace ArStudio.Platform.Social;

/// <summary>A platform refused or could not complete a request, or the person cancelled it; the message says why, without secrets.</summary>
public sealed class SocialException(string message, bool isCancel = false) : Exception(message)
{
    /// <summary>True when the person cancelled or denied, rather than something failing.</summary>
    public bool IsCancel { get; } = isCancel;
}
