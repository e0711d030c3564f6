/*
 * Starts a backend that checks tokens against a fake provider over HTTP, and feeds it one canned
 * provider answer per case. The login request stays the same throughout, so the errno that comes
 * back depends on the provider's answer alone. Each test has its own folder for the database,
 * removed in Dispose.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using ArStudio.DevServer;
using ArStudio.DevServer.Backend;
using Microsoft.AspNetCore.Http;

namespace ArStudio.DevServer.Tests;

/// <summary>The backend's token check against an outside provider trusts only an answer it can read: errcode 0
/// confirms, a rejection of the token or open id refuses, and anything else means the provider is unavailable.</summary>
public sealed class BackendProviderCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-providercheck-").FullName;

    public void Dispose()
    {
        // Microsoft.Data.Sqlite keeps pooled connections open after use, and those can hold the
        // database file and block the delete on some systems.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The unreadable cases sit close to a valid zero: a string "0", a fraction, 1e40 which no
    /// integer type holds, a nested object, no errcode, and an array. None may pass as 0, and none
    /// may be reported as a refused token.
    /// </summary>
    [Theory]
    [InlineData("""{"errcode":0,"errmsg":"ok"}""", 0)]
    [InlineData("""{"errcode":40001,"errmsg":"invalid credential"}""", BackendRoutes.NotAuthorized)]
    [InlineData("""{"errcode":40014,"errmsg":"invalid access_token"}""", BackendRoutes.NotAuthorized)]
    [InlineData("""{"errcode":42001,"errmsg":"access_token expired"}""", BackendRoutes.NotAuthorized)]
    [InlineData("""{"errcode":42007,"errmsg":"access_token revoked"}""", BackendRoutes.NotAuthorized)]
    [InlineData("""{"errcode":40003,"errmsg":"invalid openid"}""", BackendRoutes.NotAuthorized)]
    [InlineData("""{"errcode":-1,"errmsg":"system busy"}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""{"errcode":"0","errmsg":"ok"}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""{"errcode":0.5}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""{"errcode":1e40}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""{"errcode":{"value":0}}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""{"errmsg":"ok"}""", BackendRoutes.ProviderUnavailable)]
    [InlineData("""[0]""", BackendRoutes.ProviderUnavailable)]
    public async Task A_login_is_confirmed_only_by_a_readable_zero_errcode(string providerAnswer, int errno)
    {
        // Answers any path with the same body and the default status 200, so only the JSON can
        // tell success from failure.
        await using var provider = await FakeBackend.StartAsync(async context =>
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(providerAnswer);
        });
        // Declared after the provider and therefore disposed before it, so the backend never
        // outlives the server it calls.
        await using var backend = new DevServerHost(new DevServerOptions
        {
            DatabasePath = Path.Combine(folder, "dev.db"), ProviderOrigin = provider.Origin, AppSecret = "app-secret",
        });
        using var http = new HttpClient { BaseAddress = await backend.StartAsync() };

        using var answer = await http.PostAsync(BackendSessionPath, new StringContent(
            """{"code":"access-token::oAbCdEfGhIjKlMnOpQr012345678","userInfo":{"nickName":"n"}}""", Encoding.UTF8, "application/json"));
        // Refusals travel in errno, so the HTTP status is 200 in every case.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Equal(errno, json["errno"]!.GetValue<int>());
        Assert.Equal(errno == 0, json["data"]?["token"] is not null);
        // Exactly one call goes out, so a busy or unreadable answer is not retried.
        Assert.Equal("/sns/auth", Assert.Single(provider.Requests).Path);
    }

    private const string BackendSessionPath = "/wx/auth/login_by_weixin_app";
}
