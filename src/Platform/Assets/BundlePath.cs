namespace ArStudio.Platform.Assets;

/// <summary>
/// Checks the relative paths of bundles and maps them below a root folder. A path that could
/// leave the root ("..", absolute, drive or backslash forms) is refused, so neither a catalog
/// nor a key can make the store read or write outside its cache or origin.
/// </summary>
public static class BundlePath
{
    /// <summary>True for "a/b.glb" style paths: forward slashes, no empty, "." or ".." segments, no control characters.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        if (path.Contains('\\') || path.Contains(':') || path.StartsWith('/')) return false;
        if (path.Any(char.IsControl)) return false;
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>; throws for an unsafe path.</summary>
    public static string Resolve(string root, string relative)
    {
        if (!IsSafe(relative)) throw new ArgumentException($"Refused bundle path '{relative}': it must stay inside the content folder.");
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, relative.Replace('/', Path.DirectorySeparatorChar)));
        string prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"Refused bundle path '{relative}': it must stay inside the content folder.");
        return full;
    }
}
