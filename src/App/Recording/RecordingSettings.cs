using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;

namespace ArStudio.App.Recording;

/// <summary>The recording's stored settings and defaults.</summary>
public static class RecordingSettings
{
    /// <summary>Integer, 1 (default) records the microphone, 0 records without sound.</summary>
    public const string RecordMicrophoneKey = "recordMicrophone";

    /// <summary>Integer, 1 plays the packaged music aloud while recording (it is not recorded), 0 (default) does not.</summary>
    public const string RecordMusicKey = "recordMusic";

    /// <summary>The music clip below the packaged assets, made at setup.</summary>
    public const string MusicClip = "music/loop.wav";

    /// <summary>Float seconds; 0 or absent means <see cref="DefaultMaxRecordingTime"/>.</summary>
    public const string MaxRecordingTimeKey = "maxRecordingTime";

    /// <summary>String, the folder saved videos go to; empty for the videos folder ($XDG_VIDEOS_DIR, else ~/Videos).</summary>
    public const string VideosFolderKey = "videosFolder";

    /// <summary>
    /// Fifteen seconds: the length of a short social clip, which is what the ring counts down to; a longer take is
    /// several recordings, and the save button ends one early.
    /// </summary>
    public const float DefaultMaxRecordingTime = 15f;

    public static string VideosFolder(ISettingsStore settings, string standard) =>
        settings.GetString(VideosFolderKey) is { Length: > 0 } chosen ? chosen : standard;

    public static bool RecordMicrophone(ISettingsStore settings) =>
        !settings.HasKey(RecordMicrophoneKey) || settings.GetInt(RecordMicrophoneKey) != 0;

    public static bool RecordMusic(ISettingsStore settings) =>
        settings.HasKey(RecordMusicKey) && settings.GetInt(RecordMusicKey) != 0;

    public static float MaxRecordingTime(ISettingsStore settings) =>
        settings.GetFloat(MaxRecordingTimeKey) is var t && t > 0 ? t : DefaultMaxRecordingTime;

    /// <summary>A recorder set up from the stored settings and the engine's microphone and music sources.</summary>
    public static ReplayCam NewRecorder(AppEngine engine) => new()
    {
        MaxRecordingTime = MaxRecordingTime(engine.Settings),
        recordMicrophone = RecordMicrophone(engine.Settings),
        microphoneSource = engine.Services.TryGet<Microphone>(),
        recordMusic = RecordMusic(engine.Settings),
        musicSource = engine.Services.TryGet<MusicSource>(),
    };
}
