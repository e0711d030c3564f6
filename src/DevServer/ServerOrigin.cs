namespace ArStudio.DevServer;

/// <summary>
/// The origin this server listens on ("http://127.0.0.1:port"), known once it has started. Addresses the server
/// hands out are built from it, never from a request's Host header.
/// </summary>
public sealed class ServerOrigin
{
    private Uri? value;

    public Uri Value
    {
        get => value ?? throw new InvalidOperationException("the server has not started yet");
        set => this.value = value;
    }

    /// <summary>The absolute address of <paramref name="pathAndQuery"/> on this server.</summary>
    public Uri At(string pathAndQuery) => new(Value, pathAndQuery);
}
