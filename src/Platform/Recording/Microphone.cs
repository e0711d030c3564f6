using System.ComponentModel;
using System.Diagnostics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Recording;

/// <summary>
/// The default microphone of the desktop's sound server (PulseAudio, or PipeWire's Pulse interface), read through
/// ffmpeg's pulse input as 16-bit samples on a thread of its own. Without a microphone it says so once in the log
/// and delivers nothing, so a recording goes on without sound.
/// </summary>
public sealed class Microphone : IDisposable
{
    private readonly Log _log;
    private readonly string _ffmpeg;
    private readonly string _device;
    private Process? _process;
    private Thread? _reader;
    private int _missingLogged;
    private volatile bool _stopping;
    private long _captured;

    public Microphone(Log log, string ffmpeg = "ffmpeg", string device = "default")
    {
        _log = log;
        _ffmpeg = ffmpeg;
        _device = device;
    }

    /// <summary>Raised on the reading thread with interleaved samples (the array is reused after the call).</summary>
    public event Action<short[], int>? SamplesAvailable;

    public bool IsRunning => _process is { HasExited: false };
    public int SampleRate { get; private set; }
    public int Channels { get; private set; }

    /// <summary>While paused the capture keeps running but its samples are dropped, so that resuming hears at once.</summary>
    public bool Paused { get; set; }

    /// <summary>Samples (per channel and interleaved alike: their count) delivered since the last start.</summary>
    public long SamplesCaptured => Interlocked.Read(ref _captured);

    /// <summary>Starts capturing at <paramref name="sampleRate"/> Hz with <paramref name="channels"/> channels; a running capture is kept.</summary>
    public void Start(int sampleRate, int channels)
    {
        if (IsRunning) return;
        SampleRate = sampleRate;
        Channels = channels;
        Paused = false;
        Interlocked.Exchange(ref _captured, 0);
        var start = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-fragment_size", "3840", "-f", "pulse", "-i", _device,
                     "-f", "s16le", "-ar", $"{sampleRate}", "-ac", $"{channels}", "pipe:1" })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start)!; }
        catch (Win32Exception e) { Missing($"ffmpeg could not be started: {e.Message}"); return; }
        _process = process;
        _reader = new Thread(() => Read(process)) { IsBackground = true, Name = "microphone" };
        _reader.Start();
    }

    private void Read(Process process)
    {
        var stdout = process.StandardOutput.BaseStream;
        var bytes = new byte[Channels * 2 * Math.Max(1, SampleRate / 100)];
        var samples = new short[bytes.Length / 2];
        long total = 0;
        try
        {
            int n;
            int pending = 0;
            while ((n = stdout.Read(bytes, pending, bytes.Length - pending)) > 0)
            {
                pending += n;
                int whole = pending - pending % (2 * Channels);
                if (whole == 0) continue;
                Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                total += whole;
                Interlocked.Add(ref _captured, whole / 2);
                if (!Paused) Deliver(samples, whole / 2);
                Array.Copy(bytes, whole, bytes, 0, pending - whole);
                pending -= whole;
            }
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
        if (total == 0 && !_stopping)
            Missing(process.StandardError.ReadToEnd().Trim() is { Length: > 0 } why ? why : "the sound server gave no samples");
    }

    // A listener's fault is its own: the capture goes on for the others (and for the listener's next samples).
    private void Deliver(short[] samples, int count)
    {
        if (SamplesAvailable is not { } listeners) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action<short[], int>>())
        {
            try { listener(samples, count); }
            catch (Exception e) { _log.Exception("A listener of the microphone failed", e); }
        }
    }

    /// <summary>
    /// Waits until the capture has delivered its first samples (the sound server takes a few hundred milliseconds to
    /// open the source); false when it ended or <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitForFirstSamples(TimeSpan timeout)
    {
        var wait = Stopwatch.StartNew();
        while (SamplesCaptured == 0)
        {
            if (!IsRunning || wait.Elapsed >= timeout) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Missing(string why)
    {
        if (Interlocked.Exchange(ref _missingLogged, 1) == 0)
            _log.Warning($"No microphone ({why}): recording without sound");
    }

    public void Stop()
    {
        var process = _process;
        if (process is null) return;
        _stopping = true;
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        _reader?.Join(2000);
        process.Dispose();
        _process = null;
        _reader = null;
        _stopping = false;
    }

    public void Dispose() => Stop();
}
