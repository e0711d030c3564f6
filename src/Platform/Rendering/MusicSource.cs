using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// Background music played aloud on the default sound device: one clip, looping, streamed a little each frame.
/// The sound device is opened on the first play; without one (or without the clip) the music is skipped with one
/// log line and every call stays harmless.
/// </summary>
public sealed class MusicSource : IDisposable
{
    private readonly Log _log;
    private readonly string _clipPath;
    private Music _music;
    private bool _opened;
    private bool _unavailable;
    private bool _ownsDevice;

    public MusicSource(Log log, string clipPath)
    {
        _log = log;
        _clipPath = clipPath;
    }

    /// <summary>True while the clip is playing (not paused, stopped or skipped).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>False once the music was found impossible to play here (no sound device, no clip).</summary>
    public bool Available => !_unavailable;

    /// <summary>Plays the clip from its start, looping.</summary>
    public void Play()
    {
        if (!Open()) return;
        Raylib.StopMusicStream(_music);
        Raylib.PlayMusicStream(_music);
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!_opened || !IsPlaying) return;
        Raylib.PauseMusicStream(_music);
        IsPlaying = false;
    }

    public void Resume()
    {
        if (!_opened || IsPlaying) return;
        Raylib.ResumeMusicStream(_music);
        IsPlaying = true;
    }

    public void Stop()
    {
        if (!_opened) return;
        Raylib.StopMusicStream(_music);
        IsPlaying = false;
    }

    /// <summary>Refills the device's buffer; call once a frame while playing (a frame without it is heard as a gap).</summary>
    public void Update()
    {
        if (IsPlaying) Raylib.UpdateMusicStream(_music);
    }

    private bool Open()
    {
        if (_opened) return true;
        if (_unavailable) return false;
        if (!File.Exists(_clipPath)) return Skip($"the clip {_clipPath} is missing (scripts/setup.sh makes it)");
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return Skip("no sound device could be opened");
            _ownsDevice = true;
        }
        _music = Raylib.LoadMusicStream(_clipPath);
        if (!Raylib.IsMusicValid(_music))
        {
            CloseDevice();
            return Skip($"the clip {_clipPath} could not be read");
        }
        _music.Looping = true;
        _opened = true;
        return true;
    }

    private bool Skip(string why)
    {
        _unavailable = true;
        _log.Warning($"No music ({why}): recording goes on without it");
        return false;
    }

    private void CloseDevice()
    {
        if (_ownsDevice) Raylib.CloseAudioDevice();
        _ownsDevice = false;
    }

    public void Dispose()
    {
        if (_opened)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            _opened = false;
            IsPlaying = false;
        }
        CloseDevice();
    }
}
