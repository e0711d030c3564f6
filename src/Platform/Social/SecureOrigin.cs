using System.Net;

namespace ArStudio.Platform.Social;

/// <summary>The rule for origins that receive tokens: https, or plain http to this machine's loopback only.</summary>
public static class SecureOrigin
{
    /// <summary>Whether tokens may be sent to <paramref name="origin"/>.</summary>
    public static bool IsAllowed(Uri origin) =>
        origin.IsAbsoluteUri && (origin.Scheme == Uri.UriSchemeHttps || (origin.Scheme == Uri.UriSchemeHttp && IsLoopback(origin)));

    /// <summary>Parses <paramref name="text"/> as an origin that passes <see cref="IsAllowed"/>.</summary>
    /// <exception cref="ArgumentException">The text is not an absolute URL, or it is plain http to another host.</exception>
    public static Uri Require(string text, string what)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var origin) || origin.Scheme is not ("http" or "https"))
            throw new ArgumentException($"the {what} \"{text}\" is not an http(s) address");
        if (!IsAllowed(origin))
            throw new ArgumentException($"the {what} {origin.GetLeftPart(UriPartial.Authority)} must use https (plain http only on loopback)");
        return origin;
    }

    /// <summary>Whether the URL's host is a loopback address or "localhost".</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
