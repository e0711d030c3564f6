using System.Net;
using System.Text.RegularExpressions;

namespace ArStudio.TestSupport;

/// <summary>Plays the person at the browser: opens the provider's login page, picks or creates an identity and presses a button.</summary>
public sealed partial class TestBrowser : IDisposable
{
    /// <summary>Does not follow redirects, so tests see where the provider sends the browser.</summary>
    public HttpClient Http { get; } = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>Answers the login page at <paramref name="loginPageUrl"/> and returns where the provider redirects the browser.</summary>
    public async Task<Uri> ApproveAsync(string loginPageUrl, string identity = "new", string nickname = "Tester", string decision = "approve")
    {
        var pageUrl = new Uri(loginPageUrl);
        var page = await Http.GetStringAsync(pageUrl);
        var ticket = TicketField().Match(page).Groups[1].Value;
        using var answer = await Http.PostAsync(new Uri(pageUrl, "/connect/approve"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["ticket"] = ticket, ["identity"] = identity, ["nickname"] = nickname, ["sex"] = "1", ["decision"] = decision,
        }));
        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        return answer.Headers.Location!;
    }

    /// <summary>Approves and then follows the redirect to the app's loopback listener; returns the status the app answered.</summary>
    public async Task<HttpStatusCode> SignInAsync(Uri loginPage, string nickname = "Tester")
    {
        var back = await ApproveAsync(loginPage.ToString(), nickname: nickname);
        using var arrived = await Http.GetAsync(back);
        return arrived.StatusCode;
    }

    public void Dispose() => Http.Dispose();

    [GeneratedRegex("name=\"ticket\" value=\"([^\"]+)\"")]
    private static partial Regex TicketField();
}
