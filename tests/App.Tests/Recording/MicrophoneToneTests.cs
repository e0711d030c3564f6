/*
 * Records 300 frames of the app while a virtual microphone plays a 440 Hz tone, then measures that
 * tone in the finished file. The app runs as its own process and finds the microphone through
 * PULSE_SERVER. ffmpeg decodes the sound track to mono 16-bit samples at 48000 Hz, and the test
 * checks where the sound starts, how long it lasts, its pitch and its loudness.
 */
using System.Diagnostics;
using ArStudio.App.Tests.Launch;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

/// <summary>The microphone's sound in the file: a virtual microphone plays a known tone into a --record run.</summary>
[Collection("window")]
public sealed class MicrophoneToneTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-tone-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void The_sound_track_holds_the_tone_the_microphone_hears()
    {
        const double tone = 440;
        using var microphone = new VirtualMicrophone(tone);
        string file = Path.Combine(_dir.FullName, "tone.mp4");
        var (code, errors) = AppProcess.Run(p => p.Environment["PULSE_SERVER"] = microphone.ServerAddress,
            "--data-dir", _dir.FullName, "--frames", "300", "--record", file);
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("No microphone", File.ReadAllText(Path.Combine(_dir.FullName, "logs", "arstudio.log")));

        var samples = DecodeSound(file);
        // Samples above 1000 count as sound. The cast to int comes first because Math.Abs throws
        // on the smallest short. Both searches give -1 for a silent file.
        int first = Array.FindIndex(samples, v => Math.Abs((int)v) > 1000), last = Array.FindLastIndex(samples, v => Math.Abs((int)v) > 1000);
        // The recording's clock waits for the microphone and the sound is placed by its stamps, so the tone starts
        // with the file: what silence is left is the AAC encoder's priming (1024 samples).
        double leadIn = first / 48000.0;
        output.WriteLine($"silent lead-in {leadIn:0.000} s");
        Assert.True(leadIn < 0.05, $"the sound starts {leadIn:0.000} s into the file");
        // A silent file has a negative lead-in and passes the check above, so first >= 0 is what
        // catches it here.
        Assert.True(first >= 0 && last - first > samples.Length * 0.4, $"sound from sample {first} to {last} of {samples.Length}");
        // Drops 2400 samples, 50 ms at 48000 Hz, from each end, to measure the steady tone without
        // its edges.
        var middle = samples.AsSpan(first + 2400, last - first - 4800);
        int crossings = 0;
        double energy = 0;
        for (int i = 1; i < middle.Length; i++)
        {
            if (middle[i - 1] < 0 != middle[i] < 0) crossings++;
            energy += (double)middle[i] * middle[i];
        }
        // A tone crosses zero twice per cycle: 3520 crossings in 4 s give 3520 / 2 / 4 = 440 Hz.
        double frequency = crossings / 2.0 / (middle.Length / 48000.0);
        double rms = Math.Sqrt(energy / middle.Length);
        Assert.True(Math.Abs(frequency - tone) < 5 && rms > 5000, $"heard {frequency:0.0} Hz at RMS {rms:0}");
    }

    private static short[] DecodeSound(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-i", file, "-map", "0:a", "-ac", "1", "-ar", "48000", "-f", "s16le", "pipe:1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reads the error stream alongside, since ffmpeg would block on a full error pipe while
        // the copy below waits for its output.
        _ = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        var raw = bytes.ToArray();
        var samples = new short[raw.Length / 2];
        // BlockCopy counts bytes, hence the factor 2; the integer division above drops an odd last
        // byte.
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }
}
