namespace ArStudio.DevServer.Backend;

/// <summary>Where the backend finds the identity provider and the app credentials it holds there.</summary>
public sealed class BackendOptions
{
    /// <summary>The provider's origin; null means this server's own provider.</summary>
    public Uri? ProviderOrigin { get; set; }

    /// <summary>The app id registered with the provider.</summary>
    public string AppId { get; set; } = "";

    /// <summary>The app secret; it lives only here, on the server side.</summary>
    public string AppSecret { get; set; } = "";

    /// <summary>The provider origin in use, with a trailing slash for relative paths.</summary>
    public Uri ProviderBase(ServerOrigin own)
    {
        var origin = ProviderOrigin ?? own.Value;
        return new Uri(origin.ToString().TrimEnd('/') + "/");
    }
}
