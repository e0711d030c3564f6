namespace ArStudio.Platform.Recording;

/// <summary>Creates the MP4 writers of recordings: each in the work folder under a time-stamped name, moved to the gallery once finished.</summary>
public class VideoRecorderFactory(string workFolder, string ffmpeg = "ffmpeg")
{
    /// <summary>Where recordings are written while they run; a file left here was cut off by a crash.</summary>
    public string WorkFolder { get; } = workFolder;

    /// <exception cref="IOException">The encoder could not be started.</exception>
    /// <exception cref="ArgumentException">The size is not even and positive.</exception>
    public virtual IMediaWriter CreateWriter(int width, int height, int frameRate, int sampleRate, int channels, int bitRate, float keyFrameInterval)
    {
        Directory.CreateDirectory(WorkFolder);
        string name = $"ArStudio {DateTime.Now:yyyy-MM-dd HH.mm.ss.fff}.mp4";
        return new Mp4Writer(Path.Combine(WorkFolder, name), width, height, frameRate, sampleRate, channels, bitRate, keyFrameInterval, ffmpeg);
    }
}
