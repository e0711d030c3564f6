using ArStudio.Platform.Recording;

namespace ArStudio.TestSupport;

/// <summary>A writer that keeps what it is given; finishing writes a small file (or fails, when told to).</summary>
public sealed class FakeMediaWriter(string path, int width, int height, int frameRate, int sampleRate, int channels) : IMediaWriter
{
    public string Path { get; } = path;
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int FrameRate { get; } = frameRate;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public List<long> FrameTimestamps { get; } = new();

    /// <summary>The stamps of the sound handed over (from the microphone's thread: read under a lock on the list).</summary>
    public List<long> SampleTimestamps { get; } = new();
    public bool Dropped { get; private set; }
    public bool Finished { get; private set; }
    public Exception? FinishError { get; set; }

    /// <summary>What the writer reports as its fault (a test sets it to stand for a full disk).</summary>
    public string? Fault { get; set; }
    public RecordingStats Stats => new(FrameTimestamps.Count + UnchangedTimestamps.Count, FrameTimestamps.Count + UnchangedTimestamps.Count, 0, 0, UnchangedTimestamps.Count);

    /// <summary>The stamps of frames handed over as showing the last picture unchanged.</summary>
    public List<long> UnchangedTimestamps { get; } = new();

    public void CommitUnchanged(long timestamp) => UnchangedTimestamps.Add(timestamp);

    public byte[] RentFrame() => new byte[Width * Height * 4];
    /// <summary>The last frame handed over (RGBA, rows bottom first).</summary>
    public byte[]? LastFrame { get; private set; }

    public void CommitFrame(byte[] rgba, long timestamp)
    {
        FrameTimestamps.Add(timestamp);
        LastFrame = rgba;
    }
    public List<long> Holds { get; } = new();

    public void HoldLastFrame(long timestamp) => Holds.Add(timestamp);

    public void CommitSamples(short[] samples, int count, long timestamp)
    {
        lock (SampleTimestamps) SampleTimestamps.Add(timestamp);
    }

    public Task<string> FinishWriting()
    {
        Finished = true;
        if (FinishError is not null) return Task.FromException<string>(FinishError);
        File.WriteAllBytes(Path, new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p' });
        return Task.FromResult(Path);
    }

    public void Dispose() => Dropped = true;
}

/// <summary>Makes <see cref="FakeMediaWriter"/>s and remembers the sizes asked for; can refuse the first few.</summary>
public sealed class FakeRecorderFactory(string workFolder) : VideoRecorderFactory(workFolder)
{
    public List<(int Width, int Height, int FrameRate, int SampleRate, int Channels, int BitRate, float KeyFrameInterval)> Requests { get; } = new();
    public List<FakeMediaWriter> Writers { get; } = new();

    /// <summary>How many of the next requests fail.</summary>
    public int Refuse { get; set; }
    public Exception? FinishError { get; set; }

    /// <summary>What the writer reports as its fault (a test sets it to stand for a full disk).</summary>
    public string? Fault { get; set; }

    public override IMediaWriter CreateWriter(int width, int height, int frameRate, int sampleRate, int channels, int bitRate, float keyFrameInterval)
    {
        Requests.Add((width, height, frameRate, sampleRate, channels, bitRate, keyFrameInterval));
        if (Refuse > 0) { Refuse--; throw new IOException("the encoder refused"); }
        Directory.CreateDirectory(WorkFolder);
        var writer = new FakeMediaWriter(System.IO.Path.Combine(WorkFolder, $"fake {Writers.Count}.mp4"), width, height, frameRate, sampleRate, channels)
            { FinishError = FinishError };
        Writers.Add(writer);
        return writer;
    }
}
