using OpenCvSharp;

namespace ArStudio.Platform.Camera;

/// <summary>
/// Hands frames from a capture thread to the main thread without a queue and without torn frames:
/// three buffers (the producer's back buffer, the ready one, the consumer's front one) are swapped
/// under a lock, so the consumer only ever sees the newest whole frame. In lock-step use the
/// consumer asks for a frame index and the producer decodes exactly that one (and one ahead).
/// </summary>
internal sealed class FrameExchange : IDisposable
{
    private readonly object _gate = new();
    private Mat _back = new();
    private Mat _ready = new();
    private Mat _front = new();
    private bool _readyFresh;
    private long _readyIndex = -1;
    private long _seekTo = -1;
    private long _producerTarget = -1;
    private bool _closed;
    private bool _hasFront;

    /// <summary>The producer's buffer; only the producer thread touches it.</summary>
    public Mat Back => _back;

    /// <summary>The consumer's newest frame, or null before the first take.</summary>
    public Mat? Front => _hasFront ? _front : null;

    public long FrontIndex { get; private set; } = -1;

    /// <summary>Producer, lock-step: waits until the ready frame was taken or a seek is asked for; false once closed.</summary>
    public bool WaitForDemand(long nextIndex, out long target)
    {
        lock (_gate)
        {
            while (!_closed && _readyFresh && _seekTo < 0) Monitor.Wait(_gate);
            target = _seekTo >= 0 ? _seekTo : nextIndex;
            _seekTo = -1;
            _producerTarget = target;
            return !_closed;
        }
    }

    /// <summary>Producer: makes the back buffer the ready frame. False (frame dropped) when a seek came in meanwhile.</summary>
    public bool Publish(long index)
    {
        lock (_gate)
        {
            if (_closed || _seekTo >= 0) return false;
            (_back, _ready) = (_ready, _back);
            _readyIndex = index;
            _readyFresh = true;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Consumer: takes the ready frame if it is newer than the front one.</summary>
    public bool TakeNewest()
    {
        lock (_gate)
        {
            if (!_readyFresh) return false;
            SwapFront();
            return true;
        }
    }

    /// <summary>
    /// Consumer, lock-step: makes frame <paramref name="wanted"/> the front frame, waiting up to
    /// <paramref name="timeout"/> for the producer. False if it did not come in time.
    /// </summary>
    public bool Take(long wanted, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (!_closed)
            {
                if (_readyFresh && _readyIndex == wanted)
                {
                    SwapFront();
                    return true;
                }
                bool coming = !_readyFresh && _producerTarget == wanted && _seekTo < 0;
                if (!coming && _seekTo != wanted)
                {
                    _readyFresh = false;
                    _seekTo = wanted;
                    Monitor.PulseAll(_gate);
                }
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return false;
        }
    }

    /// <summary>Wakes and stops the producer; frames stay readable until <see cref="Dispose"/>.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void SwapFront()
    {
        (_front, _ready) = (_ready, _front);
        FrontIndex = _readyIndex;
        _readyFresh = false;
        _hasFront = true;
        Monitor.PulseAll(_gate);
    }

    public void Dispose()
    {
        Close();
        lock (_gate)
        {
            _back.Dispose();
            _ready.Dispose();
            _front.Dispose();
            _hasFront = false;
        }
    }
}
