/*
 * Starts a development server over a temporary folder and requests content by HTTP, checking that
 * each status agrees with BundlePath.IsSafe. InitializeAsync writes the files before the host
 * starts, and secret.txt lies beside the content folder, so a path that climbed out would reach an
 * existing file. xUnit builds a new instance for each case, so folder, database and server are not
 * shared between them.
 */
using System.Net;
using ArStudio.DevServer;
using ArStudio.Platform.Assets;

namespace ArStudio.DevServer.Tests;

/// <summary>The development server's content folder answers exactly the paths the asset store accepts.</summary>
public sealed class ContentRoutesTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-content-routes-").FullName;
    private DevServerHost host = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        var content = Directory.CreateDirectory(Path.Combine(folder, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "models"));
        await File.WriteAllTextAsync(Path.Combine(content, "models", "a.glb"), "glb");
        // A name the asset store refuses, present on disk all the same.
        await File.WriteAllTextAsync(Path.Combine(content, "models", "a\u0001.glb"), "glb");
        await File.WriteAllTextAsync(Path.Combine(folder, "secret.txt"), "secret");
        host = new DevServerHost(new DevServerOptions { DatabasePath = Path.Combine(folder, "dev.db"), ContentFolder = content });
        http = new HttpClient { BaseAddress = await host.StartAsync() };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await host.DisposeAsync();
        // Pooled connections can keep dev.db open after the host has stopped, and on Windows an
        // open file makes the recursive delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("models/a.glb", "models/a.glb", HttpStatusCode.OK)]
    [InlineData("models/a%01.glb", "models/a\u0001.glb", HttpStatusCode.NotFound)]
    [InlineData("models%2f..%2f..%2fsecret.txt", "models/../../secret.txt", HttpStatusCode.NotFound)]
    [InlineData("models/%2e%2e/%2e%2e/secret.txt", "models/../../secret.txt", HttpStatusCode.NotFound)]
    public async Task A_path_is_served_only_when_the_asset_store_would_accept_it(string requested, string decoded, HttpStatusCode status)
    {
        // Ties the expected status to the store's own rule, so a row whose status and decoded path
        // disagree fails before any request is sent.
        Assert.Equal(status == HttpStatusCode.OK, BundlePath.IsSafe(decoded));
        using var answer = await http.GetAsync("/content/" + requested);
        Assert.Equal(status, answer.StatusCode);
        Assert.DoesNotContain("secret", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_path_longer_than_the_asset_store_accepts_is_not_served()
    {
        // 300 one-letter folders and 299 slashes make 599 characters, and "/a.glb" brings the path
        // to 605. The file is then created, so the 404 cannot come from its absence.
        var deep = string.Join('/', Enumerable.Repeat("d", 300)) + "/a.glb";
        Directory.CreateDirectory(Path.Combine(folder, "content", Path.GetDirectoryName(deep)!));
        await File.WriteAllTextAsync(Path.Combine(folder, "content", deep), "glb");
        Assert.False(BundlePath.IsSafe(deep));
        using var answer = await http.GetAsync("/content/" + deep);
        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
