/*
 * Checks that saving a video to the gallery copies it under a free name and leaves both the source
 * and earlier saves intact.
 */
using ArStudio.Platform.Recording;
using Xunit;

namespace ArStudio.Platform.Tests.Recording;

public sealed class GalleryTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-gallery-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Saving_copies_the_file_in_and_never_overwrites_an_earlier_video()
    {
        string source = Path.Combine(_dir.FullName, "clip.mp4");
        File.WriteAllText(source, "one");
        var gallery = new Gallery(Path.Combine(_dir.FullName, "Videos"));
        string first = gallery.SaveMedia(source, "");
        // New content under the same name shows, when both copies are read back, which save wrote
        // which file.
        File.WriteAllText(source, "two");
        string second = gallery.SaveMedia(source, "");
        Assert.Equal(Path.Combine(gallery.Folder, "clip.mp4"), first);
        Assert.Equal(Path.Combine(gallery.Folder, "clip (2).mp4"), second);
        Assert.Equal(("one", "two"), (File.ReadAllText(first), File.ReadAllText(second)));
        Assert.True(File.Exists(source));
        // Searching subfolders too proves that nothing besides the two videos was left behind.
        Assert.Equal(2, Directory.GetFiles(gallery.Folder, "*", SearchOption.AllDirectories).Length);
    }
}
