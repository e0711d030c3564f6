/*
 * Checks that relative bundle paths cannot reach outside a content folder, on the reading side and
 * on the serving side. The first test sends each bad path through the path check, the resolver and
 * both origins; the last one asks a running server for files above its folder. Both put a
 * secret.txt beside the content folder, so an escape would have something real to find.
 */
using ArStudio.Platform.Assets;

namespace ArStudio.Platform.Tests.Assets;

public class PathSafetyTests
{
    [Theory]
    [InlineData("..")]
    [InlineData("../secret.txt")]
    [InlineData("models/../../secret.txt")]
    [InlineData("models/./zebra.glb")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("models\\..\\..\\secret.txt")]
    [InlineData("models//zebra.glb")]
    [InlineData("")]
    [InlineData("models/zebra.glb\n")]
    public async Task Paths_that_could_leave_the_content_folder_are_refused(string path)
    {
        using var folder = new ContentFolder();
        // Lies in the parent of the root, exactly where "../secret.txt" would lead.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Root)!, "secret.txt"), "secret");
        Assert.False(BundlePath.IsSafe(path));
        Assert.Throws<ArgumentException>(() => BundlePath.Resolve(folder.Root, path));
        await Assert.ThrowsAsync<ArgumentException>(() => new FolderOrigin(folder.Root).ReadAsync(path, 1 << 20, null, default));
        // The assertion wants exactly ArgumentException, so the path has to be refused before a
        // request goes out; a failed connection would raise another type.
        await Assert.ThrowsAsync<ArgumentException>(() =>
            new HttpOrigin(new HttpClient(), new Uri("http://127.0.0.1:9/content/")).ReadAsync(path, 1 << 20, null, default));
    }

    [Fact]
    public void A_nested_relative_path_maps_below_the_root()
    {
        using var folder = new ContentFolder();
        Assert.Equal(Path.Combine(folder.Root, "models", "zebra.glb"), BundlePath.Resolve(folder.Root, "models/zebra.glb"));
    }

    [Theory]
    [InlineData("../catalog.json")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("models/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("..%2fsecret.txt")]
    [InlineData("%2fetc%2fpasswd")]
    public async Task The_development_server_serves_nothing_outside_its_folder(string rawPath)
    {
        using var folder = new ContentFolder();
        folder.Bundle("models/a.glb", 10).Write();
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder.Root)!, "secret.txt"), "secret");
        // Serves only the models subfolder, which puts catalog.json one level above the served
        // root.
        await using var server = await LoopbackContentServer.StartAsync(Path.Combine(folder.Root, "models"));
        using var http = new HttpClient();

        // A good file is fetched first, so the refusal below cannot come from a server that serves
        // nothing at all.
        var ok = await http.GetAsync(new Uri(server.ContentUrl, "a.glb"));
        Assert.Equal(System.Net.HttpStatusCode.OK, ok.StatusCode);
        var response = await http.GetAsync(server.ContentUrl.AbsoluteUri + rawPath);
        Assert.NotEqual(System.Net.HttpStatusCode.OK, response.StatusCode);
        // The status alone is not enough: an error page must not carry the file's text either.
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }
}
