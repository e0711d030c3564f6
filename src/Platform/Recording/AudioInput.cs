namespace ArStudio.Platform.Recording;

/// <summary>
/// Forwards the microphone's samples into a writer, stamped by the recording clock with the time their first sample
/// was heard. Disposing it detaches it from the writer. The desktop plays the microphone nowhere, so it is always muted.
/// </summary>
public sealed class AudioInput : IDisposable
{
    private readonly IMediaWriter _writer;
    private readonly RecordingClock _clock;
    private readonly Microphone _microphone;

    public AudioInput(IMediaWriter writer, RecordingClock clock, Microphone microphone)
    {
        _writer = writer;
        _clock = clock;
        _microphone = microphone;
        microphone.SamplesAvailable += OnSamples;
    }

    private void OnSamples(short[] samples, int count)
    {
        if (_clock.Paused || _writer.SampleRate <= 0 || _writer.Channels <= 0) return;
        long heard = (long)count / _writer.Channels * 1_000_000_000 / _writer.SampleRate;
        _writer.CommitSamples(samples, count, Math.Max(0, _clock.Timestamp - heard));
    }

    public void Dispose() => _microphone.SamplesAvailable -= OnSamples;
}
