using System.Runtime.InteropServices;

namespace ArStudio.App.Commands;

/// <summary>
/// Whether two names lead to one file: the same device and inode when both exist (hard links, bind mounts and
/// symbolic links alike), else the same absolute path with every symbolic link resolved.
/// </summary>
internal static partial class RealPath
{
    /// <summary>
    /// The resolved path of <paramref name="path"/>; for a file that does not exist yet, its resolved folder
    /// plus its name (the folder may be a link too).
    /// </summary>
    public static string Of(string path)
    {
        string full = Path.GetFullPath(path);
        if (Resolve(full) is { } resolved)
            return resolved;
        string? folder = Path.GetDirectoryName(full);
        return folder == null ? full : Path.Combine(Resolve(folder) ?? folder, Path.GetFileName(full));
    }

    public static bool Same(string a, string b) =>
        Identity(a) is { } first && Identity(b) is { } second ? first == second : Of(a) == Of(b);

    /// <summary>The file's device and inode, or null when it cannot be read (no such file).</summary>
    private static unsafe (ulong Device, ulong Inode)? Identity(string path)
    {
        // struct stat begins with st_dev and st_ino, both 64 bits, on the 64-bit Linux targets we build for.
        byte* buffer = stackalloc byte[256];
        if (stat(path, buffer) != 0)
            return null;
        return (*(ulong*)buffer, *(ulong*)(buffer + 8));
    }

    private static string? Resolve(string path)
    {
        IntPtr result = realpath(path, IntPtr.Zero);
        if (result == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(result);
        }
        finally
        {
            free(result);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);
}
