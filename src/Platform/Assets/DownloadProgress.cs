namespace ArStudio.Platform.Assets;

/// <summary>How far a download has come, in bytes of the bundles it fetches.</summary>
public readonly record struct DownloadProgress(long DownloadedBytes, long TotalBytes)
{
    /// <summary>0 to 1; a download with nothing to fetch counts as complete.</summary>
    public float Fraction => TotalBytes <= 0 ? 1f : Math.Clamp((float)((double)DownloadedBytes / TotalBytes), 0f, 1f);
}
