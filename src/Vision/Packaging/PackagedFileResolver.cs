namespace ArStudio.Vision.Packaging;

/// <summary>
/// Provides data files shipped read-only with the app (flat in the packaged root) as files in
/// the app's private writable folder, one sub-folder per package:
/// &lt;private root&gt;/&lt;package&gt;/&lt;file name&gt;. A file is copied on first use and
/// opened from there by full path afterwards.
/// </summary>
public sealed class PackagedFileResolver(string packagedRoot, string privateRoot, IVisionLog log)
{
    /// <summary>Package folder of the landmark models.</summary>
    public const string LandmarkPackage = "dlib";

    /// <summary>Package folder of the OpenCV data (Haar cascade, sample video).</summary>
    public const string OpenCvPackage = "opencv";

    public string PackagedRoot { get; } = packagedRoot;

    public string PrivateRoot { get; } = privateRoot;

    /// <summary>The folder of <paramref name="package"/> inside the private root.</summary>
    public string PackageFolder(string package) => Path.Combine(PrivateRoot, package);

    /// <summary>
    /// The full path of the private copy of <paramref name="fileName"/>: the existing copy
    /// (unless <paramref name="refresh"/>, or the packaged file is newer or of another size), or a
    /// fresh one read from the packaged root. When the
    /// packaged file cannot be read, two warnings (the read error, the status code) are logged
    /// and the result is "". Only plain file names are accepted: a name with a directory part
    /// could reach outside both folders.
    /// </summary>
    public string Resolve(string package, string fileName, bool refresh = false)
    {
        if (!IsPlainName(package) || !IsPlainName(fileName))
        {
            log.Warning($"Packaged file name \"{fileName}\" (package \"{package}\") is not a plain file name.");
            log.Warning("Status code: 400");
            return "";
        }
        string target = Path.Combine(PackageFolder(package), fileName);
        string source = Path.Combine(PackagedRoot, fileName);
        if (!refresh && File.Exists(target) && !IsStale(target, source))
            return target;

        byte[] content;
        try
        {
            content = File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot read packaged file {fileName}: {e.Message}");
            log.Warning($"Status code: {StatusCode(e)}");
            return "";
        }

        try
        {
            Directory.CreateDirectory(PackageFolder(package));
            // Written beside the target and renamed, so an interrupted copy is never taken for the file.
            string partial = target + "." + Environment.ProcessId + ".partial";
            File.WriteAllBytes(partial, content);
            File.Move(partial, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Cannot write {target}: {e.Message}");
            log.Warning($"Status code: {StatusCode(e)}");
            return "";
        }
    }

    // A copy left by an older build of the app (another size, or older than the packaged file)
    // would otherwise be used forever; a copy whose packaged file is gone is still good.
    private static bool IsStale(string copy, string packaged)
    {
        var original = new FileInfo(packaged);
        if (!original.Exists)
            return false;
        var existing = new FileInfo(copy);
        return existing.Length != original.Length || existing.LastWriteTimeUtc < original.LastWriteTimeUtc;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0;

    // The packaged assets are read like a local web resource; failures carry the matching status.
    private static int StatusCode(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => 404,
        UnauthorizedAccessException => 403,
        _ => 500,
    };
}
