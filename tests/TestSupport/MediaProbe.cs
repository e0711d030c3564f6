using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace ArStudio.TestSupport;

/// <summary>What ffprobe reads from a video file: its streams' kinds, sizes and durations (decoded to the end, so a cut-off file shows what plays).</summary>
public sealed record MediaProbe(IReadOnlyList<MediaProbe.Stream> Streams)
{
    public sealed record Stream(string Kind, int Width, int Height, double Duration, long Frames);

    public Stream? Video => Streams.FirstOrDefault(s => s.Kind == "video");
    public Stream? Audio => Streams.FirstOrDefault(s => s.Kind == "audio");

    /// <summary>Probes <paramref name="path"/>; null when ffprobe cannot read it at all.</summary>
    public static MediaProbe? Read(string path)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-count_frames", "-show_entries", "stream=codec_type,width,height,duration,nb_read_frames",
                     "-of", "json", path })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string json = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) return null;
        using var doc = JsonDocument.Parse(json);
        var streams = new List<Stream>();
        foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
        {
            string kind = s.GetProperty("codec_type").GetString()!;
            int w = s.TryGetProperty("width", out var wv) ? wv.GetInt32() : 0;
            int h = s.TryGetProperty("height", out var hv) ? hv.GetInt32() : 0;
            long frames = s.TryGetProperty("nb_read_frames", out var f) && long.TryParse(f.GetString(), out long n) ? n : 0;
            double duration = s.TryGetProperty("duration", out var d) && double.TryParse(d.GetString(), CultureInfo.InvariantCulture, out double dd) ? dd : double.NaN;
            streams.Add(new Stream(kind, w, h, duration, frames));
        }
        return new MediaProbe(streams);
    }

    /// <summary>One picture of the video, <paramref name="secondsBeforeEnd"/> before its end, as RGB24 rows top first.</summary>
    public static byte[] Picture(string path, double secondsBeforeEnd = 0.1) =>
        Decode("-sseof", $"-{secondsBeforeEnd.ToString(CultureInfo.InvariantCulture)}", "-i", path);

    /// <summary>An image file (a PNG screenshot) as RGB24 rows top first.</summary>
    public static byte[] Image(string path) => Decode("-i", path);

    private static byte[] Decode(params string[] input)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error" }.Concat(input).Concat(new[] { "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" }))
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        _ = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }
}
