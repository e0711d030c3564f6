using System.Text;

namespace ArStudio.App.Commands;

/// <summary>The --out file of a command that writes JSON lines.</summary>
internal static class CommandOutput
{
    /// <summary>
    /// The file at <paramref name="path"/> (UTF-8, no byte-order mark, replaced), or null for standard output. Closing
    /// it writes what is still buffered, so the caller disposes it where a failed write is caught.
    /// </summary>
    public static StreamWriter? Open(string? path) => path == null ? null : new StreamWriter(path, append: false, new UTF8Encoding(false));
}
