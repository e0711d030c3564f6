/*
 * Builds the login page and the message page as strings, with no template or script. Render's form
 * is a contract with IdentityProviderRoutes.Approve, which reads the fields ticket, identity,
 * nickname, sex and decision by name, so a rename must be made on both sides. Text from requests
 * and stored identities is HTML-encoded before it enters the markup.
 */
using System.Text;
using System.Text.Encodings.Web;
using QRCoder;

namespace ArStudio.DevServer.Identity;

/// <summary>The HTML of the provider's login page: pick or create a test identity, then approve or deny.</summary>
public static class LoginPage
{
    /// <summary>The page for one pending request; <paramref name="pageUrl"/> is what its QR code carries.</summary>
    public static string Render(string pageUrl, string ticket, LoginRequest request, IReadOnlyList<TestIdentity> identities)
    {
        var html = HtmlEncoder.Default;
        // The picture, four pixels to a QR module, is embedded as base64, so the page loads
        // without a second request.
        var qr = Convert.ToBase64String(PngByteQRCodeHelper.GetQRCode(pageUrl, QRCodeGenerator.ECCLevel.M, 4));
        var page = new StringBuilder();
        page.Append($"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Development sign-in</title></head>
            <body style="font-family:sans-serif;max-width:36em;margin:2em auto">
            <h1>Development sign-in</h1>
            <p>The app <b>{html.Encode(request.AppId)}</b> asks to sign you in. Scan the code or choose an identity below.</p>
            <img alt="QR code of this page" src="data:image/png;base64,{qr}">
            <form method="post" action="/connect/approve">
            <input type="hidden" name="ticket" value="{html.Encode(ticket)}">
            <fieldset><legend>Test identity</legend>
            """);
        // The first identity is preselected; the store lists them oldest first, so that is the
        // oldest.
        foreach (var (identity, index) in identities.Select((identity, index) => (identity, index)))
            page.Append($"""
                <label><input type="radio" name="identity" value="{html.Encode(identity.OpenId)}"{(index == 0 ? " checked" : "")}> {html.Encode(identity.Nickname)}</label><br>
                """);
        // Approve recognises the value "new" as a request to create an identity. It cannot clash
        // with ids from CreateIdentity, which have 28 characters. This choice is preselected only
        // when the list is empty, and the nickname and sex fields are ignored when an existing
        // identity is chosen.
        page.Append($"""
            <label><input type="radio" name="identity" value="new"{(identities.Count == 0 ? " checked" : "")}> New identity:</label>
            <input name="nickname" maxlength="{IdentityProviderRoutes.MaxNicknameLength}" placeholder="nickname">
            <select name="sex"><option value="0">unspecified</option><option value="1">male</option><option value="2">female</option></select>
            </fieldset>
            <p><button name="decision" value="approve">Approve</button> <button name="decision" value="deny">Deny</button></p>
            </form></body></html>
            """);
        return page.ToString();
    }

    /// <summary>A plain page with one message, for refused requests.</summary>
    public static string Message(string text) =>
        $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Development sign-in</title></head><body><p>{HtmlEncoder.Default.Encode(text)}</p></body></html>";
}
