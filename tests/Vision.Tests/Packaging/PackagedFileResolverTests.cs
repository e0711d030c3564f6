/*
 * Tests the resolver that copies packaged files into a private folder and returns the path of the
 * copy. Each test works in its own temporary tree, with a packaged folder the test fills and a
 * private root that is left for the resolver to create. One test follows a single file through
 * first copy, reuse, update and refresh; the other checks that a bad name or missing file yields
 * warnings and no copy.
 */
using ArStudio.Vision.Packaging;

namespace ArStudio.Vision.Tests.Packaging;

public sealed class PackagedFileResolverTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("arstudio-resolver-").FullName;
    private readonly string packaged;
    private readonly string privateRoot;
    private readonly RecordingLog log = new();

    public PackagedFileResolverTests()
    {
        packaged = Directory.CreateDirectory(Path.Combine(root, "packaged")).FullName;
        // Only named, not created, so the resolver has to make the folder itself.
        privateRoot = Path.Combine(root, "private");
    }

    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void Copies_on_first_use_and_opens_the_copy_until_the_packaged_file_changes()
    {
        File.WriteAllText(Path.Combine(packaged, "model.dat"), "first");
        var resolver = new PackagedFileResolver(packaged, privateRoot, log);

        string path = resolver.Resolve(PackagedFileResolver.LandmarkPackage, "model.dat");
        // The landmark package has its own subfolder, "dlib", below the private root.
        Assert.Equal(Path.Combine(privateRoot, "dlib", "model.dat"), path);
        Assert.Equal("first", File.ReadAllText(path));

        // The copy is used from now on, also when the packaged file is gone ...
        File.Move(Path.Combine(packaged, "model.dat"), Path.Combine(root, "model.dat"));
        Assert.Equal(path, resolver.Resolve(PackagedFileResolver.LandmarkPackage, "model.dat"));
        Assert.Equal("first", File.ReadAllText(path));
        // ... but a newer packaged file (an update of the app) replaces it, and so does a refresh.
        File.WriteAllText(Path.Combine(packaged, "model.dat"), "second version");
        Assert.Equal(path, resolver.Resolve(PackagedFileResolver.LandmarkPackage, "model.dat"));
        Assert.Equal("second version", File.ReadAllText(path));
        File.WriteAllText(path, "SECOND VERSION");
        // Makes the copy one minute newer than the packaged file, so the result does not hang on
        // the clock's resolution. Both texts are 14 characters long, so the size gives no hint of
        // the edit.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(Path.Combine(packaged, "model.dat")).AddMinutes(1));
        resolver.Resolve(PackagedFileResolver.LandmarkPackage, "model.dat");
        // A copy newer than its packaged file is kept, even though the contents differ.
        Assert.Equal("SECOND VERSION", File.ReadAllText(path));
        // A refresh copies again whatever the times say, which overwrites the edited copy.
        resolver.Resolve(PackagedFileResolver.LandmarkPackage, "model.dat", refresh: true);
        Assert.Equal("second version", File.ReadAllText(path));
        Assert.Empty(log.Lines);
        // No temporary file may remain beside the copy after all these calls.
        Assert.Empty(Directory.GetFiles(Path.Combine(privateRoot, "dlib"), "*.partial"));
    }

    /// <summary>
    /// The second value is the status expected in the log: 404 for a plain name without a file, 400
    /// for a name that is refused, such as one with a path separator.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "missing.dat", "404" },
        { "../outside.dat", "400" },
        { "sub/dir.dat", "400" },
        { "", "400" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_packaged_file_gives_an_empty_path_after_two_warnings(string name, string status)
    {
        // The file that "../outside.dat" points to really exists, so a resolver that followed the
        // path would find it. The 400 then shows that the name was refused.
        File.WriteAllText(Path.Combine(root, "outside.dat"), "not packaged");
        var resolver = new PackagedFileResolver(packaged, privateRoot, log);

        // Failure comes back as a value and not as an exception, so callers have to check the
        // path.
        Assert.Equal("", resolver.Resolve(PackagedFileResolver.OpenCvPackage, name));

        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal("warning", l.Level));
        // The status is looked for in the second warning, so the order of the two matters.
        Assert.Contains(status, log.Lines[1].Message);
        // The private root may exist or not, but it must hold no file, not even a partial one.
        Assert.False(Directory.Exists(privateRoot) && Directory.EnumerateFiles(privateRoot, "*", SearchOption.AllDirectories).Any());
    }
}
