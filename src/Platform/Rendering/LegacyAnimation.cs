using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering.Models;

namespace ArStudio.Platform.Rendering;

/// <summary>Plays named clips directly (no states): play once or looping, and tells whether a clip is still playing.</summary>
public sealed class LegacyAnimation : Behaviour
{
    private readonly Dictionary<string, BoundClip> _clips = new(StringComparer.Ordinal);
    private BoundClip? _playing;
    private bool _loop;
    private float _time;

    /// <summary>Clip started when the behaviour starts, or null.</summary>
    public string? AutoPlayClip { get; set; }
    public bool AutoPlayLoops { get; set; }

    public IReadOnlyCollection<string> Clips => _clips.Keys;

    public bool IsPlaying => _playing is not null;

    public string? CurrentClip => _playing?.Name;

    public void AddClip(BoundClip clip) => _clips[clip.Name] = clip;

    /// <summary>Plays a clip from its start; false (and nothing changes) when there is no such clip.</summary>
    public bool Play(string clip, bool loop = false)
    {
        if (!_clips.TryGetValue(clip, out var c)) return false;
        _playing = c;
        _loop = loop;
        _time = 0;
        c.Apply(0);
        return true;
    }

    public void Stop() => _playing = null;

    protected override void Start()
    {
        if (AutoPlayClip is not null && !IsPlaying) Play(AutoPlayClip, AutoPlayLoops);
    }

    protected override void Frame()
    {
        if (_playing is null) return;
        _time += Engine.Time.DeltaTime;
        if (_time >= _playing.Duration)
        {
            if (_loop && _playing.Duration > 0) _time %= _playing.Duration;
            else
            {
                _playing.Apply(_playing.Duration);
                _playing = null;
                return;
            }
        }
        _playing.Apply(_time);
    }
}
