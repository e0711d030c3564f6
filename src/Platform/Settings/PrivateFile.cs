/*
 * Writes the content to a temporary file, flushes it to disk and renames it over the target, so
 * the target never holds a half-written file; failures reach the caller as exceptions.
 */
namespace ArStudio.Platform.Settings;

/// <summary>Writes files that only the current user may read (0600 in a 0700 folder), replacing them atomically.</summary>
public static class PrivateFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void WriteAtomically(string path, byte[] content)
    {
        string folder = System.IO.Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        // Kept beside the target so that the rename stays within one folder.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        using (var fs = new FileStream(temp, options))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        // The create mode applies only to a new file; a leftover temporary file would keep its old
        // mode, so it is set before the rename.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnlyFile);
        File.Move(temp, path, overwrite: true);
    }
}
