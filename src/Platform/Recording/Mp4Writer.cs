using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace ArStudio.Platform.Recording;

/// <summary>
/// An MP4 file (H.264, AAC) written by an ffmpeg child process: frames go to its standard input, samples through a
/// named pipe, each from its own thread. Frames land in the 1/fps slot of their timestamp (one the app kept the last
/// picture for shows it again); a slot the app had no frame for repeats the previous picture, so the video lasts as
/// long as the clock ran. The file is fragmented
/// (a fragment every quarter second, flushed at once), so a recording cut off by a crash still plays up to its last fragment.
/// </summary>
public sealed class Mp4Writer : IMediaWriter
{
    /// <summary>Sound is padded with silence when it falls this far behind the pictures (no microphone, a stalled one).</summary>
    private const long AudioLagNs = 100_000_000;

    /// <summary>Silence is padded only once no samples came for this long (a microphone sends them every few ms).</summary>
    private static readonly TimeSpan MicrophoneGap = TimeSpan.FromMilliseconds(250);

    private readonly Process _ffmpeg;
    /// <summary>Pictures waiting for the encoder; a few more places are kept for the segments' ends, which are never dropped.</summary>
    private const int QueuedFrames = 16;
    private readonly BlockingCollection<(byte[]? Frame, long Timestamp)> _frames = new(boundedCapacity: QueuedFrames + 4);
    private readonly BlockingCollection<(short[] Samples, int Count, long Timestamp)> _samples = new(boundedCapacity: 256);
    private readonly Thread _videoThread;
    private readonly Thread? _audioThread;
    private readonly string? _fifo;
    private readonly Queue<string> _ffmpegErrors = new();
    private readonly ConcurrentBag<byte[]> _spareFrames = new();
    private readonly TaskCompletionSource<string> _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? _pipeError;
    private volatile bool _audioOpened;
    /// <summary>Set once the encoder can take no more (it ended early or a pipe to it broke).</summary>
    private volatile bool _failed;
    private long _asked, _written, _repeated, _dropped, _unchanged;

    /// <summary>Stands in the queue for a frame that showed the last picture unchanged.</summary>
    private static readonly byte[] Unchanged = [];
    private long _latestFrame;
    private volatile bool _finishing;

    /// <exception cref="IOException">ffmpeg could not be started.</exception>
    public Mp4Writer(string path, int width, int height, int frameRate, int sampleRate, int channels, int bitRate,
        float keyFrameIntervalSeconds, string ffmpeg = "ffmpeg")
    {
        if (width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException($"Video size {width}x{height}: both sides must be even and positive");
        Path = System.IO.Path.GetFullPath(path);
        Width = width;
        Height = height;
        FrameRate = frameRate;
        bool sound = sampleRate > 0 && channels > 0;
        SampleRate = sound ? sampleRate : 0;
        Channels = sound ? channels : 0;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);

        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var args = start.ArgumentList;
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y",
                     "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-framerate", $"{frameRate}", "-i", "pipe:0" })
            args.Add(a);
        if (sound)
        {
            _fifo = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"arstudio-audio-{Guid.NewGuid():N}.pcm");
            if (MakeFifo(_fifo, 0x180) != 0) throw new IOException($"The sound pipe {_fifo} could not be made (errno {Marshal.GetLastWin32Error()})");
            foreach (var a in new[] { "-thread_queue_size", "1024", "-probesize", "32", "-analyzeduration", "0", "-f", "s16le", "-ar", $"{sampleRate}", "-ac", $"{channels}", "-i", _fifo })
                args.Add(a);
        }
        int gop = Math.Max(1, (int)Math.Round(keyFrameIntervalSeconds * frameRate));
        // Four encoder threads keep well ahead of 60 fps at 1280x720 with a quarter less CPU than one per core (mostly
        // the threads' own overhead), which the app's software rasteriser and face tracking need; fewer slices lose no quality.
        foreach (var a in new[] { "-map", "0:v", "-vf", "vflip", "-c:v", "libx264", "-preset", "veryfast", "-tune", "zerolatency", "-threads", "4", "-pix_fmt", "yuv420p",
                     "-b:v", $"{bitRate}", "-maxrate", $"{bitRate}", "-bufsize", $"{bitRate * 2}", "-g", $"{gop}", "-keyint_min", $"{gop}" })
            args.Add(a);
        if (sound)
            // The silence given ahead of the sound (see WriteAudio) is cut off again, so that the sound keeps its stamps.
            foreach (var a in new[] { "-map", "1:a", "-af", $"atrim=start_sample={PrerollFrames},asetpts=PTS-STARTPTS", "-c:a", "aac", "-b:a", "128k" })
                args.Add(a);
        foreach (var a in new[] { "-flush_packets", "1", "-movflags", "+empty_moov+default_base_moof+frag_keyframe", "-frag_duration", "250000", "-f", "mp4", Path })
            args.Add(a);

        try
        {
            _ffmpeg = new Process { StartInfo = start, EnableRaisingEvents = true };
            // ffmpeg ends at its first failed write (a full disk): the recording learns of it at once, not when it is finished.
            _ffmpeg.Exited += (_, _) => { if (!_finishing) _failed = true; };
            _ffmpeg.Start();
        }
        catch (Win32Exception e)
        {
            DeleteFifo();
            throw new IOException($"ffmpeg could not be started ('{ffmpeg}': {e.Message}); install Debian's ffmpeg", e);
        }
        _ffmpeg.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (_ffmpegErrors)
            {
                _ffmpegErrors.Enqueue(e.Data);
                if (_ffmpegErrors.Count > 8) _ffmpegErrors.Dequeue();
            }
        };
        _ffmpeg.BeginErrorReadLine();
        _videoThread = new Thread(WriteVideo) { IsBackground = true, Name = "mp4 video" };
        _videoThread.Start();
        if (sound)
        {
            _audioThread = new Thread(WriteAudio) { IsBackground = true, Name = "mp4 audio" };
            _audioThread.Start();
        }
    }

    /// <summary>Where the file is being written.</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    public int FrameRate { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    private long PrerollFrames => AudioLagNs * SampleRate / 1_000_000_000;

    /// <summary>The encoder's process id (its process group is the app's).</summary>
    public int ProcessId => _ffmpeg.Id;

    public RecordingStats Stats => new(Interlocked.Read(ref _asked), Interlocked.Read(ref _written),
        Interlocked.Read(ref _repeated), Interlocked.Read(ref _dropped), Interlocked.Read(ref _unchanged));

    public string? Fault => _failed ? ErrorText() : null;

    public byte[] RentFrame() => _spareFrames.TryTake(out var frame) ? frame : new byte[Width * Height * 4];

    public void CommitFrame(byte[] rgba, long timestamp)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"A {Width}x{Height} frame has {Width * Height * 4} bytes, not {rgba.Length}");
        Queue(rgba, timestamp);
    }

    public void CommitUnchanged(long timestamp) => Queue(Unchanged, timestamp);

    private void Queue(byte[] frame, long timestamp)
    {
        if (timestamp > Interlocked.Read(ref _latestFrame)) Interlocked.Exchange(ref _latestFrame, timestamp);
        if (!_failed && _frames.Count < QueuedFrames && TryQueue(frame, timestamp)) return;
        // After the end (or a failure) a commit is no loss; before it, a full queue means the encoder is behind: the
        // frame's slot is filled by a repeat instead of stalling the app.
        if (_failed || _frames.IsAddingCompleted) Recycle(frame);
        else Drop(frame);
    }

    // The finish may close the queue on another thread at any moment: a closed queue takes nothing.
    private bool TryQueue(byte[]? frame, long timestamp)
    {
        try { return !_frames.IsAddingCompleted && _frames.TryAdd((frame, timestamp)); }
        catch (InvalidOperationException) { return false; }
    }

    private void Drop(byte[] frame)
    {
        Interlocked.Increment(ref _dropped);
        Recycle(frame);
    }

    private void Recycle(byte[] frame)
    {
        if (!ReferenceEquals(frame, Unchanged)) _spareFrames.Add(frame);
    }

    public void HoldLastFrame(long timestamp)
    {
        long lastSlotStart = timestamp - 1_000_000_000L / FrameRate;
        if (lastSlotStart > Interlocked.Read(ref _latestFrame)) Interlocked.Exchange(ref _latestFrame, lastSlotStart);
        TryQueue(null, timestamp);
    }

    public void CommitSamples(short[] samples, int count, long timestamp)
    {
        if (_audioThread is null || _samples.IsAddingCompleted || _failed) return;
        var copy = new short[count];
        Array.Copy(samples, copy, count);
        try { _samples.TryAdd((copy, count, timestamp)); }
        catch (InvalidOperationException) { } // finished meanwhile
    }

    public Task<string> FinishWriting()
    {
        lock (_finished)
        {
            if (_finishing) return _finished.Task;
            _finishing = true;
        }
        _ = Task.Run(() =>
        {
            try
            {
                Close();
                if (!_ffmpeg.WaitForExit(30_000)) { _ffmpeg.Kill(); throw new IOException("ffmpeg did not finish the video within 30 s"); }
                _ffmpeg.WaitForExit();
                if (_ffmpeg.ExitCode != 0 || _pipeError is not null)
                {
                    string reason = $"ffmpeg failed writing {Path} (exit code {_ffmpeg.ExitCode}): {ErrorText()}";
                    // The file is fragmented: what reached the disk before the failure plays.
                    if (HasFragment(Path)) throw new IncompleteRecordingException(Path, reason);
                    throw new IOException(reason);
                }
                _finished.SetResult(Path);
            }
            catch (Exception e)
            {
                if (e is not IncompleteRecordingException) TryDelete(Path);
                _finished.SetException(e);
            }
            finally
            {
                DeleteFifo();
                _ffmpeg.Dispose();
            }
        });
        return _finished.Task;
    }

    /// <summary>Drops the recording: stops the encoder and deletes the file (no-op once finishing began).</summary>
    public void Dispose()
    {
        lock (_finished)
        {
            if (_finishing) return;
            _finishing = true;
        }
        _frames.CompleteAdding();
        _samples.CompleteAdding();
        try { if (!_ffmpeg.HasExited) _ffmpeg.Kill(); } catch (InvalidOperationException) { }
        UnblockAudioOpen();
        _videoThread.Join(5000);
        _audioThread?.Join(5000);
        _ffmpeg.WaitForExit(5000);
        TryDelete(Path);
        DeleteFifo();
        _ffmpeg.Dispose();
        _finished.TrySetCanceled();
    }

    private void Close()
    {
        // Both at once: ffmpeg reads the last pictures only once the sound has caught up with them.
        _frames.CompleteAdding();
        _samples.CompleteAdding();
        if (_audioThread is not null)
        {
            // ffmpeg may have died before opening the sound pipe: do not wait for it for ever.
            if (!_audioThread.Join(5000)) { UnblockAudioOpen(); _audioThread.Join(); }
        }
        _videoThread.Join();
    }

    private void WriteVideo()
    {
        long next = 0;
        byte[]? previous = null;
        // The newest picture waits for the next one (or the segment's end) before it is written: a picture stamped
        // in the slot of the one before it (clock jitter) takes the following slot, unless that lies past the end.
        (byte[] Frame, long Slot)? pending = null;
        var stdin = _ffmpeg.StandardInput.BaseStream;

        void Place(byte[] frame, long slot)
        {
            bool unchanged = ReferenceEquals(frame, Unchanged);
            // An unchanged frame before any picture (none can be, the capture draws first) has nothing to show.
            if (slot < next || unchanged && previous is null) { Drop(frame); return; }
            var picture = unchanged ? previous! : frame;
            for (; next < slot; next++)
            {
                Write(stdin, previous ?? picture);
                Interlocked.Increment(ref _repeated);
            }
            Write(stdin, picture);
            Interlocked.Increment(ref _written);
            if (unchanged) Interlocked.Increment(ref _unchanged);
            next++;
            Interlocked.Exchange(ref _asked, next);
            if (unchanged) return;
            if (previous is not null) _spareFrames.Add(previous);
            previous = frame;
        }

        try
        {
            foreach (var (frame, timestamp) in _frames.GetConsumingEnumerable())
            {
                long slot = timestamp * FrameRate / 1_000_000_000;
                if (frame is null)
                {
                    // The segment ends in this slot: the pending picture goes in before it, and the slots up to it
                    // repeat the last picture (the next segment's first takes the slot the end falls in).
                    if (pending is { } last)
                    {
                        if (last.Slot <= slot) Place(last.Frame, last.Slot);
                        else Drop(last.Frame);
                    }
                    pending = null;
                    if (previous is null) continue;
                    for (; next < slot; next++)
                    {
                        Write(stdin, previous);
                        Interlocked.Increment(ref _repeated);
                    }
                    Interlocked.Exchange(ref _asked, next);
                    continue;
                }
                if (pending is not { } waiting)
                {
                    pending = (frame, slot);
                    continue;
                }
                // Two pictures in one slot: the later takes the next; one further behind was superseded. An unchanged
                // frame shows nothing new: it gives way to a drawn one, and one that has no slot left is no loss.
                if (slot < waiting.Slot)
                {
                    if (ReferenceEquals(frame, Unchanged)) continue;
                    if (ReferenceEquals(waiting.Frame, Unchanged)) pending = (frame, waiting.Slot);
                    else Drop(frame);
                    continue;
                }
                Place(waiting.Frame, waiting.Slot);
                pending = (frame, Math.Max(slot, waiting.Slot + 1));
            }
            if (pending is { } final) Place(final.Frame, final.Slot);
        }
        finally
        {
            try { stdin.Close(); } catch (IOException) { }
        }
    }

    private void Write(Stream stream, byte[] data)
    {
        if (_pipeError is not null) return;
        try { stream.Write(data); }
        catch (IOException e) { PipeFailed(e); }
    }

    private void PipeFailed(IOException e)
    {
        _pipeError ??= e.Message;
        _failed = true;
    }

    /// <summary>Whether the file holds a movie fragment ("moof" box) after its header: some pictures that play.</summary>
    private static bool HasFragment(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[8];
            for (long at = 0; at + 8 <= file.Length; )
            {
                file.Position = at;
                file.ReadExactly(header);
                if (header[4..].SequenceEqual("moof"u8)) return true;
                long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
                if (size < 8) return false; // 0 (to the end) or 1 (64-bit size): no fragment of ours follows
                at += size;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void WriteAudio()
    {
        FileStream? pipe = null;
        try
        {
            pipe = new FileStream(_fifo!, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            _audioOpened = true;
            long written = 0; // sample frames (one per channel set)
            // Samples within this of their place are taken as they come: the microphone's latency jitters.
            long tolerance = SampleRate / 5;
            var quiet = Stopwatch.StartNew();
            var silence = new byte[4096 * Channels * 2];
            // ffmpeg reads some sound before it reads on in the pictures: give it the lag's worth at once (not counted:
            // ffmpeg trims it off).
            WriteSilence(pipe, PrerollFrames, silence);
            while (!_samples.IsCompleted)
            {
                // ffmpeg waits for sound before it reads on in the pictures: without samples (no microphone, a
                // stalled one) silence keeps the sound close behind the latest picture, whatever the picture thread does.
                if (!_samples.TryTake(out var item, 20))
                {
                    if (quiet.Elapsed < MicrophoneGap) continue;
                    long due = (Interlocked.Read(ref _latestFrame) - AudioLagNs) * SampleRate / 1_000_000_000;
                    if (due > written) written += WriteSilence(pipe, due - written, silence);
                    continue;
                }
                quiet.Restart();
                var (samples, count, timestamp) = item;
                long at = timestamp * SampleRate / 1_000_000_000;
                int frames = count / Channels;
                int skip = 0;
                if (at - written > tolerance) written += WriteSilence(pipe, at - written, silence);
                else if (written - at > tolerance) skip = (int)Math.Min(frames, written - at);
                if (skip >= frames) continue;
                var bytes = MemoryMarshal.AsBytes(samples.AsSpan(skip * Channels, (frames - skip) * Channels));
                if (_pipeError is not null) continue;
                try { pipe.Write(bytes); } catch (IOException e) { PipeFailed(e); }
                written += frames - skip;
            }
            // The sound ends with the last picture.
            long end = (Interlocked.Read(ref _latestFrame) + 1_000_000_000L / FrameRate) * SampleRate / 1_000_000_000;
            if (end > written) WriteSilence(pipe, end - written, silence);
        }
        catch (IOException e)
        {
            PipeFailed(e);
        }
        finally
        {
            try { pipe?.Dispose(); } catch (IOException) { }
        }
    }

    private long WriteSilence(Stream pipe, long frames, byte[] silence)
    {
        long left = frames;
        while (left > 0 && _pipeError is null)
        {
            int n = (int)Math.Min(left, silence.Length / (2 * Channels));
            try { pipe.Write(silence, 0, n * 2 * Channels); } catch (IOException e) { PipeFailed(e); }
            left -= n;
        }
        return frames;
    }

    /// <summary>Opens the reading end once so that a writer blocked opening the sound pipe gets through.</summary>
    private void UnblockAudioOpen()
    {
        if (_fifo is null || _audioOpened) return;
        try { using var _ = new FileStream(_fifo, FileMode.Open, FileAccess.Read, FileShare.ReadWrite); } catch (IOException) { }
    }

    private string ErrorText()
    {
        lock (_ffmpegErrors)
            return _ffmpegErrors.Count > 0 ? string.Join(" | ", _ffmpegErrors) : _pipeError ?? "no message";
    }

    private void DeleteFifo()
    {
        if (_fifo is not null) TryDelete(_fifo);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);
}
