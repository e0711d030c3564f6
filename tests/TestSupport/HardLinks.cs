using System.Runtime.InteropServices;

namespace ArStudio.TestSupport;

/// <summary>A second name for a file on the same inode, which no path comparison can tell from another file.</summary>
public static partial class HardLinks
{
    /// <summary>Links <paramref name="alias"/> to <paramref name="existing"/> and returns the alias.</summary>
    public static string Make(string existing, string alias)
    {
        if (link(existing, alias) != 0)
            throw new IOException($"link {existing} {alias} failed (errno {Marshal.GetLastPInvokeError()})");
        return alias;
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int link(string existing, string alias);
}
