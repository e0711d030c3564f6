namespace ArStudio.Platform.Recording;

/// <summary>
/// A video file being written: frames and sound samples stamped with a recording clock's nanoseconds. Commits
/// may come from any thread, also while it finishes; the writer encodes off the caller's thread.
/// </summary>
public interface IMediaWriter : IDisposable
{
    int Width { get; }
    int Height { get; }
    int FrameRate { get; }

    /// <summary>What became of the frames so far.</summary>
    RecordingStats Stats { get; }

    /// <summary>Samples per second of the sound track, 0 for none.</summary>
    int SampleRate { get; }
    int Channels { get; }

    /// <summary>A frame buffer of Width × Height × 4 bytes to fill and commit (reused once the writer is done with it).</summary>
    byte[] RentFrame();

    /// <summary>Hands over one RGBA frame, rows bottom first (as a GPU reads them back); the writer owns the array from here.</summary>
    void CommitFrame(byte[] rgba, long timestamp);

    /// <summary>The app's frame at <paramref name="timestamp"/> shows the last picture committed unchanged (nothing to read back).</summary>
    void CommitUnchanged(long timestamp);

    /// <summary>
    /// The clock ran on to <paramref name="timestamp"/> (a segment's end): the last picture stands until then, so that
    /// the file is as long as the time recorded even when the app drew its last frame a while before.
    /// </summary>
    void HoldLastFrame(long timestamp);

    /// <summary>Hands over interleaved 16-bit samples whose first one was heard at <paramref name="timestamp"/>.</summary>
    void CommitSamples(short[] samples, int count, long timestamp);

    /// <summary>
    /// Why the file stopped taking frames (the encoder failed, the disk is full), as soon as it did; null while all is
    /// well. Frames and samples committed after it are dropped, and finishing keeps what was written before it.
    /// </summary>
    string? Fault { get; }

    /// <summary>
    /// Closes the file; completes with its path. A file cut short by a <see cref="Fault"/> fails with an
    /// <see cref="IncompleteRecordingException"/> that names it; a file with nothing in it is deleted and fails with an
    /// <see cref="IOException"/>. Commits after this (from any thread) are ignored.
    /// </summary>
    Task<string> FinishWriting();
}
