using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Recording;

/// <summary>Registers the recorder's platform services and moves a recording that a crash left behind into the videos folder.</summary>
public static class RecordingServices
{
    /// <summary>A file written to this recently may belong to a recording still running in another instance of the app.</summary>
    private static readonly TimeSpan LiveRecordingAge = TimeSpan.FromSeconds(10);

    public static void Register(AppEngine engine)
    {
        var factory = new VideoRecorderFactory(Path.Combine(engine.Folders.PrivateRoot, "recordings"));
        var gallery = new Gallery(RecordingSettings.VideosFolder(engine.Settings, engine.Folders.VideosFolder));
        engine.Services.Register(factory);
        engine.Services.Register(gallery);
        engine.Services.Register(new Microphone(engine.Log));
        engine.Services.Register(new MusicSource(engine.Log, Path.Combine(engine.Folders.PackagedRoot, RecordingSettings.MusicClip)));
        RecoverLeftovers(engine.Log, factory.WorkFolder, gallery);
    }

    /// <summary>Moves every finished-looking file of the work folder into the gallery, one log line each.</summary>
    public static void RecoverLeftovers(Log log, string workFolder, Gallery gallery)
    {
        if (!Directory.Exists(workFolder)) return;
        foreach (string file in Directory.EnumerateFiles(workFolder, "*.mp4"))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < LiveRecordingAge) continue;
            try
            {
                string saved = gallery.SaveMedia(file, "");
                File.Delete(file);
                log.Warning($"A recording cut off when the app last stopped was saved to {saved}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Exception($"A recording cut off when the app last stopped ({file}) could not be moved to the videos folder", e);
            }
        }
    }
}
