namespace ArStudio.Platform.Assets;

/// <summary>How far a download of a key's dependencies has come.</summary>
public readonly record struct DownloadProgress(string Key, long BytesDone, long BytesTotal)
{
    public float Fraction => BytesTotal <= 0 ? 1f : Math.Clamp(BytesDone / (float)BytesTotal, 0f, 1f);
}
