namespace ArStudio.Tracking.Bench;

/// <summary>Where the repository (and with it the packaged data) is, from the bench's build folder.</summary>
internal static class Paths
{
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArStudio.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
