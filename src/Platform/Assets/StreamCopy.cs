namespace ArStudio.Platform.Assets;

/// <summary>Reads a stream to its end, reporting the bytes read so far, and gives up on one longer than expected.</summary>
internal static class StreamCopy
{
    public static async Task<byte[]> ReadAllAsync(Stream stream, string name, long maxBytes, IProgress<long>? progress, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + n > maxBytes) throw new BundleIntegrityException($"'{name}' is longer than the {maxBytes} bytes expected");
            buffer.Write(chunk, 0, n);
            progress?.Report(buffer.Length);
        }
        return buffer.ToArray();
    }
}
