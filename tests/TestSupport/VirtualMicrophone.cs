/*
 * Plays a generated sine tone into a null sink on a private PulseAudio process, so that whatever
 * records from its default source hears the tone. The constructor's order matters: start the
 * server, wait for its socket, point the default source at the sink's monitor, start pacat, then
 * start the thread that feeds it samples. Dispose stops the thread through a shared flag and by
 * killing the player it writes to, then removes the folder.
 */
using System.Diagnostics;

namespace ArStudio.TestSupport;

/// <summary>
/// A PulseAudio server of its own (in a temporary folder) whose default source hears a null sink playing a sine
/// tone: a microphone with a known sound for machines without a sound card. Children reach it through
/// <see cref="ServerAddress"/> (PULSE_SERVER).
/// </summary>
public sealed class VirtualMicrophone : IDisposable
{
    private const string Sink = "vmic";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("arstudio-pulse-");
    private readonly Process _server;
    private readonly Process _player;
    private readonly Thread _tone;
    /// <summary>
    /// Written by the disposing thread and read by the tone thread, hence volatile.
    /// </summary>
    private volatile bool _stopping;

    /// <exception cref="InvalidOperationException">PulseAudio is missing or did not start (the message says why).</exception>
    public VirtualMicrophone(double frequency, int sampleRate = 48000)
    {
        string socket = Path.Combine(_dir.FullName, "native");
        ServerAddress = "unix:" + socket;
        var server = new ProcessStartInfo("pulseaudio") { RedirectStandardError = true, RedirectStandardOutput = true };
        // -n skips the default startup script, so the modules loaded here are just the two given
        // with -L; the negative idle time keeps the server alive while no client is connected.
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--system=no",
                     "-L", $"module-null-sink sink_name={Sink} rate={sampleRate} channels=2",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
            server.ArgumentList.Add(a);
        // Keeps the server's state and runtime files in the temporary folder, apart from the
        // user's own PulseAudio.
        server.Environment["HOME"] = _dir.FullName;
        server.Environment["PULSE_RUNTIME_PATH"] = _dir.FullName;
        try { _server = Process.Start(server)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"PulseAudio could not be started ({e.Message}); install Debian's pulseaudio and pulseaudio-utils (scripts/apt-packages.txt)", e);
        }
        // Both redirected pipes are drained, since the server would block on a full one. The error
        // text is kept for the message below.
        _ = _server.StandardOutput.ReadToEndAsync();
        var errors = _server.StandardError.ReadToEndAsync();
        // The socket file is the sign that clients can connect. The wait also ends early if the
        // server exits, and after 10 seconds at the latest.
        var wait = Stopwatch.StartNew();
        while (!File.Exists(socket) && !_server.HasExited && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        if (!File.Exists(socket))
        {
            try { _server.Kill(); } catch (InvalidOperationException) { }
            // The error read completes only when the stream closes, so the server is killed first
            // and the wait is limited to two seconds.
            throw new InvalidOperationException("PulseAudio did not start: " + (errors.Wait(2000) ? errors.Result : "no message"));
        }
        // PulseAudio exposes what a sink plays as a source named after the sink plus ".monitor".
        Run("pactl", "set-default-source", Sink + ".monitor");

        var player = new ProcessStartInfo("pacat") { RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--playback", $"--device={Sink}", $"--rate={sampleRate}", "--channels=2", "--format=s16le", "--raw", "--latency-msec=20" })
            player.ArgumentList.Add(a);
        player.Environment["PULSE_SERVER"] = ServerAddress;
        _player = Process.Start(player)!;
        _tone = new Thread(() =>
        {
            // Holds 20 ms of sound at four bytes a frame (two 16-bit channels): at 48000 Hz that
            // is 960 frames, 3840 bytes.
            var chunk = new byte[sampleRate / 50 * 4];
            // Counts frames across chunks, so the sine's phase continues without a click at each
            // chunk border.
            long n = 0;
            var stdin = _player.StandardInput.BaseStream;
            try
            {
                while (!_stopping)
                {
                    for (int i = 0; i < chunk.Length / 4; i++, n++)
                    {
                        short v = (short)(Math.Sin(2 * Math.PI * frequency * n / sampleRate) * 16000);
                        // Writes the same sample to left and right, low byte first as s16le
                        // requires: 1000 (0x03E8) becomes E8, 03.
                        chunk[4 * i] = chunk[4 * i + 2] = (byte)v;
                        chunk[4 * i + 1] = chunk[4 * i + 3] = (byte)(v >> 8);
                    }
                    stdin.Write(chunk); // pacat paces this at the sink's rate
                }
            }
            catch (IOException) { }
        }) { IsBackground = true };
        _tone.Start();
    }

    public string ServerAddress { get; }

    private void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PULSE_SERVER"] = ServerAddress;
        using var p = Process.Start(psi)!;
        // Read to the end before waiting for the exit, so a long error text cannot fill the pipe
        // and stall the tool.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }

    public void Dispose()
    {
        // Set before the kills: a Write blocked on a full pipe sees no flag, but fails with the
        // IOException the thread swallows once the player is gone. The join therefore comes after
        // them.
        _stopping = true;
        foreach (var p in new[] { _player, _server })
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _tone.Join(2000);
        try { _dir.Delete(recursive: true); } catch (IOException) { }
    }
}
