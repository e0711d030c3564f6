using System.Runtime.InteropServices;

namespace ArStudio.App.Commands;

/// <summary>Absolute paths with every symbolic link resolved, so that two names of one file compare equal.</summary>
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

    public static bool Same(string a, string b) => Of(a) == Of(b);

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
    private static partial IntPtr realpath(string path, IntPtr resolved);

    [LibraryImport("libc")]
    private static partial void free(IntPtr pointer);
}
