/*
 * Reads the packaged clip's WAV data directly to check its length and loudness, then drives the
 * music source with a missing clip and with the real one. The source tests collect log lines in a
 * list and run the same sequence of calls, so they can require a single line however often
 * playback is asked for.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Xunit;

namespace ArStudio.Platform.Tests.Rendering;

/// <summary>The background music: the clip setup makes, and a source that never fails a recording.</summary>
public sealed class MusicSourceTests
{
    [Fact]
    public void The_packaged_clip_is_an_eight_second_loop_of_sound()
    {
        string clip = Path.Combine(TestData.Packaged, "music", "loop.wav");
        Assert.True(File.Exists(clip), $"{clip} is missing: run scripts/setup.sh");
        using var reader = new BinaryReader(File.OpenRead(clip));
        Assert.Equal("RIFF", new string(reader.ReadChars(4)));
        reader.ReadInt32();
        Assert.Equal("WAVE", new string(reader.ReadChars(4)));
        int byteRate = 0, blockAlign = 0;
        short[]? samples = null;
        // Walks the chunks by their sizes and does not assume a fixed header, so extra chunks
        // between the format and the samples do no harm.
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            string id = new(reader.ReadChars(4));
            int size = reader.ReadInt32();
            // RIFF chunks are padded to an even length: a size of 5 puts the next chunk 6 bytes
            // on.
            long next = reader.BaseStream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                Assert.Equal(1, reader.ReadInt16()); // PCM
                reader.ReadInt16();
                reader.ReadInt32();
                byteRate = reader.ReadInt32();
                blockAlign = reader.ReadInt16();
            }
            else if (id == "data")
            {
                samples = new short[size / 2];
                Buffer.BlockCopy(reader.ReadBytes(size), 0, samples, 0, size / 2 * 2);
            }
            // Jumps to the next chunk whatever was read; the format branch reads only the first 14
            // bytes of its chunk.
            reader.BaseStream.Position = next;
        }
        Assert.NotNull(samples);
        Assert.True(byteRate > 0 && blockAlign > 0);
        // Bytes divided by bytes per second, which holds for any channel count. For 16-bit stereo
        // at 44100 Hz, 705600 samples * 2 / 176400 = 8 s.
        Assert.Equal(8.0, samples.Length * 2.0 / byteRate, 2);
        // A melody, not silence, and no clipping.
        double rms = Math.Sqrt(samples.Average(v => (double)v * v));
        Assert.InRange(rms, 1000, 20000);
        // The cast to int matters, because Math.Abs throws for the lowest short value, -32768.
        Assert.True(samples.Max(v => Math.Abs((int)v)) < short.MaxValue, "the clip clips");
    }

    [Fact]
    public void A_missing_clip_is_skipped_with_one_log_line_and_every_call_stays_harmless()
    {
        var lines = Lines(out var log);
        using (log)
        using (var music = new MusicSource(log, "/nonexistent/loop.wav"))
        {
            Exercise(music);
            Assert.False(music.IsPlaying);
            Assert.False(music.Available);
        }
        // Checked after both objects are disposed, so a second line logged while closing would
        // fail too.
        Assert.Contains("No music (the clip /nonexistent/loop.wav is missing", Assert.Single(lines, l => l.Contains("No music")));
    }

    [Fact]
    public void The_packaged_clip_plays_where_there_is_a_sound_device_and_is_skipped_with_one_line_where_there_is_none()
    {
        // CI has no sound device: raylib's device fails to open and the music must be skipped, never crash.
        var lines = Lines(out var log);
        using (log)
        using (var music = new MusicSource(log, Path.Combine(TestData.Packaged, "music", "loop.wav")))
        {
            music.Play();
            // Read only after Play; the machine's sound device decides which half of the test
            // runs.
            if (music.Available)
            {
                Assert.True(music.IsPlaying);
                music.Pause();
                Assert.False(music.IsPlaying);
                music.Resume();
                Assert.True(music.IsPlaying);
                Assert.DoesNotContain(lines, l => l.Contains("No music"));
                return;
            }
            Exercise(music);
            Assert.False(music.IsPlaying);
        }
        Assert.Contains("No music (no sound device could be opened)", Assert.Single(lines, l => l.Contains("No music")));
    }

    /// <summary>
    /// The listener goes on adding to the returned list, so callers can read it after later calls.
    /// The caller disposes the log.
    /// </summary>
    private static List<string> Lines(out Log log)
    {
        var lines = new List<string>();
        log = new Log(null);
        log.AddListener((_, line) => lines.Add(line));
        return lines;
    }

    /// <summary>
    /// Includes a second Play and updates while playing and after resuming. It asserts nothing
    /// itself: an exception from any call fails the test.
    /// </summary>
    private static void Exercise(MusicSource music)
    {
        music.Play();
        music.Update();
        music.Pause();
        music.Resume();
        music.Update();
        music.Play();
        music.Stop();
    }
}
