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
        CopyWhole(path, Path.Combine(folder, "." + Path.GetFileName(destination) + ".part"), destination);
        return destination;
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="partial"/>, then renames it to <paramref name="destination"/>
    /// (replacing it): a failed copy (a full disk) leaves neither a half-written file nor the partial one.
    /// </summary>
    public static void CopyWhole(string source, string partial, string destination)
    {
        try
        {
            File.Copy(source, partial, overwrite: true);
            File.Move(partial, destination, overwrite: true);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
