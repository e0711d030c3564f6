/*
 * Sends a development server malformed bodies, a missing form and chosen Host headers, then checks
 * the status, the answer's body and often the server's log. xUnit makes a new instance for each
 * test case, so InitializeAsync starts a server before the case and DisposeAsync ends it after.
 * Bodies go out as raw bytes, because the faults under test lie in the encoding as well as in the
 * JSON.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;

namespace ArStudio.DevServer.Tests;

/// <summary>Requests no client of ours sends: answered as the client's mistake, never as a server error.</summary>
public sealed class MalformedRequestTests : IAsyncLifetime
{
    private RunningDevServer server = null!;

    public async Task InitializeAsync() => server = await RunningDevServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static TheoryData<string, string, byte[]> UnsoundBodies
    {
        get
        {
            var bodies = new TheoryData<string, string, byte[]>();
            // Pairs each route with each body, so five bodies over two routes make ten cases.
            foreach (var route in new[] { "/wx/auth/exchange_code", "/wx/auth/login_by_weixin_app" })
            {
                bodies.Add(route, "a name twice", Utf8("{\"code\":\"a\",\"code\":\"b\"}"));
                // 0xC3 opens a two-byte sequence, but 0x28 is a plain "(" and cannot continue it.
                bodies.Add(route, "invalid UTF-8", [.. Utf8("{\"code\":\""), 0xC3, 0x28, .. Utf8("\"}")]);
                // The doubled backslash sends the escape as ASCII text, so the bytes are valid
                // UTF-8 and the fault shows only once the escape is decoded.
                bodies.Add(route, "an escaped lone surrogate", Utf8("{\"code\":\"\\ud800\"}"));
                bodies.Add(route, "a lone surrogate in a nested name", Utf8("{\"code\":\"a::b\",\"userInfo\":{\"\\udc00\":1}}"));
                // These three bytes follow the UTF-8 pattern for U+D800, a surrogate, which UTF-8
                // forbids.
                bodies.Add(route, "an encoded lone surrogate", [.. Utf8("{\"code\":\""), 0xED, 0xA0, 0x80, .. Utf8("\"}")]);
            }
            return bodies;
        }
    }

    [Theory, MemberData(nameof(UnsoundBodies))]
    public async Task A_body_that_is_not_one_sound_json_object_is_a_bad_argument_not_a_server_error(string route, string what, byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var answer = await server.Http.PostAsync(route, content);

        // The HTTP status stays 200; the refusal is the nonzero code in the JSON.
        Assert.True(answer.StatusCode == HttpStatusCode.OK, $"{what}: {answer.StatusCode}");
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        // Either field name is accepted; an answer with neither fails the test here.
        int code = (json["errno"] ?? json["errcode"])!.GetValue<int>();
        Assert.NotEqual(0, code);
        Assert.Null(json["data"]?["token"]);
        // An exception logged at any level fails the test, even as a warning.
        Assert.DoesNotContain(server.Log.Lines, line => line.Exception is not null || line.Level >= LogLevel.Error);
    }

    public static TheoryData<string, HttpContent?> NotAForm => new()
    {
        { "no body", null },
        { "a JSON body", new StringContent("{\"ticket\":\"x\",\"decision\":\"approve\"}", Encoding.UTF8, "application/json") },
    };

    [Theory, MemberData(nameof(NotAForm))]
    public async Task An_approval_that_is_not_a_form_is_a_bad_request(string what, HttpContent? body)
    {
        using var answer = await server.Http.PostAsync("/connect/approve", body);
        Assert.True(answer.StatusCode == HttpStatusCode.BadRequest, $"{what}: {answer.StatusCode}");
        Assert.Contains("text/html", answer.Content.Headers.ContentType!.ToString());
        Assert.DoesNotContain(server.Log.Lines, line => line.Exception is not null || line.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The second host begins with the loopback address, so comparing prefixes would wrongly let it
    /// in.
    /// </summary>
    [Theory]
    [InlineData("evil.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1.evil.example", HttpStatusCode.BadRequest)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData("127.0.0.1", HttpStatusCode.OK)]
    public async Task Only_the_loopback_names_are_answered_so_a_rebound_name_cannot_reach_the_server(string host, HttpStatusCode status)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/sns/auth?access_token=x&openid=y");
        // Only the header changes: the connection still goes to the client's base address, and the
        // port stays right so the name alone decides.
        request.Headers.Host = $"{host}:{server.Origin.Port}";
        using var answer = await server.Http.SendAsync(request);
        Assert.Equal(status, answer.StatusCode);
    }

    [Fact]
    public async Task Addresses_the_provider_hands_out_name_the_server_itself_not_the_requests_host()
    {
        var back = await server.ApproveAsync(RunningDevServer.LoginPagePath(new Uri("http://127.0.0.1:5000/cb"), "s"));
        var token = await server.PostJsonAsync("/wx/auth/exchange_code",
            new JsonObject { ["code"] = QueryHelpers.ParseQuery(back.Query)["code"].ToString() }.ToJsonString());
        using var request = new HttpRequestMessage(HttpMethod.Get,
            $"/sns/userinfo?access_token={token["access_token"]}&openid={token["openid"]}");
        // The expected prefix comes from server.Origin, so an address built from this header fails
        // wherever the two differ.
        request.Headers.Host = $"localhost:{server.Origin.Port}";
        using var answer = await server.Http.SendAsync(request);
        var info = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.StartsWith(server.Origin.GetLeftPart(UriPartial.Authority) + "/dev/headimg/", info["headimgurl"]!.GetValue<string>());
    }
}
