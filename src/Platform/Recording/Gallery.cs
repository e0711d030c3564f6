namespace ArStudio.Platform.Recording;

/// <summary>
/// The desktop's photo album: the videos folder. Saving copies the file in under a hidden name first and renames
/// it, so a failed copy leaves nothing half-written where the user looks.
/// </summary>
public sealed class Gallery(string videosFolder)
{
    public string Folder { get; } = videosFolder;

    /// <summary>Copies <paramref name="path"/> into the album (a sub-folder when <paramref name="album"/> is not empty); returns the new path.</summary>
    /// <exception cref="IOException">The copy failed (full disk, unwritable folder …).</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public string SaveMedia(string path, string album)
    {
        string folder = string.IsNullOrEmpty(album) ? Folder : Path.Combine(Folder, album);
        Directory.CreateDirectory(folder);
        string name = Path.GetFileName(path);
        string destination = Path.Combine(folder, name);
        for (int i = 2; File.Exists(destination); i++)
            destination = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)} ({i}){Path.GetExtension(name)}");
        string partial = Path.Combine(folder, "." + Path.GetFileName(destination) + ".part");
        try
        {
            File.Copy(path, partial, overwrite: true);
            File.Move(partial, destination);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { }
            throw;
        }
        return destination;
    }
}
