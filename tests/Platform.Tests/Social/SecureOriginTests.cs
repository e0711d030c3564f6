/*
 * Checks which origins SecureOrigin.Require accepts: https ones, and plain http only for loopback
 * hosts.
 */
using ArStudio.Platform.Social;

namespace ArStudio.Platform.Tests.Social;

public sealed class SecureOriginTests
{
    /// <summary>
    /// 127.0.0.1.example.com is an ordinary host name that merely starts like a loopback address,
    /// so comparing prefixes would wrongly accept it. The ftp row shows that loopback alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("https://backend.example.com", true)]
    [InlineData("https://10.0.0.5:8443", true)]
    [InlineData("http://127.0.0.1:5000", true)]
    [InlineData("http://127.8.0.1", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://backend.example.com", false)]
    [InlineData("http://192.168.1.10:5000", false)]
    [InlineData("http://127.0.0.1.example.com", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void Only_https_or_loopback_http_may_receive_tokens(string origin, bool allowed)
    {
        if (allowed)
            Assert.Equal(new Uri(origin), SecureOrigin.Require(origin, "backend origin"));
        else
            Assert.Contains("backend origin", Assert.Throws<ArgumentException>(() => SecureOrigin.Require(origin, "backend origin")).Message);
    }
}
