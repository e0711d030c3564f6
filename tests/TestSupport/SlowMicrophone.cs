using ArStudio.Platform.Engine;
using ArStudio.Platform.Recording;

namespace ArStudio.TestSupport;

/// <summary>
/// A microphone that, like a sound server opening a cold source, delivers nothing for a while after it is started
/// and then a steady tone in real time: a script in place of the capture's ffmpeg.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SlowMicrophone : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-slowmic-");

    public SlowMicrophone(Log log, TimeSpan startUp, int sampleRate = 48000, int channels = 2)
    {
        string script = Path.Combine(_dir.FullName, "capture.sh");
        File.WriteAllText(script,
            "#!/bin/sh\n" +
            $"sleep {startUp.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n" +
            "exec ffmpeg -hide_banner -nostdin -loglevel error -re -f lavfi -i " +
            $"sine=frequency=440:sample_rate={sampleRate} -ac {channels} -f s16le pipe:1\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Source = new Microphone(log, script);
    }

    public Microphone Source { get; }

    public void Dispose()
    {
        Source.Dispose();
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
