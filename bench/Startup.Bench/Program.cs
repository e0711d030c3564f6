using System.Diagnostics;
using System.Text.RegularExpressions;
using ArStudio.App.ArHead;
using ArStudio.App.Launch;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;

// Start-up and the switch from the menu to the selfie, in a 1280x720 window (run under a display):
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Startup.Bench -- [RUNS] [APP_DLL]
// Launch: the built app (out/app/ArStudio.dll by default; ./run builds it) started RUNS times, each reporting in its log
// when its first menu frame was drawn after the process started. Switch: in this process, the menu asks for the selfie
// scene as the catalog does; timed to the selfie's first frame drawn and to its first camera picture. JSON lines.
int runs = 10;
if (args.Length > 0 && (!int.TryParse(args[0], out runs) || runs < 1))
{
    Console.Error.WriteLine($"error: RUNS must be a whole number of at least 1, not '{args[0]}'");
    return 2;
}
string root = FindRoot();
string app = args.Length > 1 ? args[1] : Path.Combine(root, "out", "app", "ArStudio.dll");
if (!File.Exists(app)) { Console.Error.WriteLine($"{app} is missing: build it with ./run --help"); return 2; }

var firstFrame = new List<double>();
var launchWall = new List<double>();
var line = new Regex(@"First frame \(MainMenu\) drawn (\d+) ms after the process started");
for (int i = 0; i < runs; i++)
{
    string data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { app, "--frames", "2", "--data-dir", data }) psi.ArgumentList.Add(a);
    var wall = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    var stderr = p.StandardError.ReadToEndAsync();
    string output = p.StandardOutput.ReadToEnd() + await stderr;
    p.WaitForExit();
    launchWall.Add(wall.Elapsed.TotalMilliseconds);
    Directory.Delete(data, recursive: true);
    var m = line.Match(output);
    if (!m.Success) { Console.Error.WriteLine($"run {i}: no first-frame line (exit {p.ExitCode})\n{output}"); return 1; }
    firstFrame.Add(double.Parse(m.Groups[1].Value));
}
Console.WriteLine(Json("launch_to_first_menu_frame_ms", firstFrame, $"\"whole_run_with_2_frames_median_ms\":{Median(launchWall):0}"));

var toFrame = new List<double>();
var toPicture = new List<double>();
(double Frame, double Picture) firstSwitch = default;
string dir = Directory.CreateTempSubdirectory("startup-bench-").FullName;
var engine = AppRunner.CreateEngine(new AppOptions { DataDir = dir, LogLevel = LogLevel.Warning }, TextWriter.Null);
engine.Settings.SetInt(SettingsKeys.SavedFirstRun, 1);
using (var window = AppRunner.OpenWindow(engine, 1280, 720))
{
    for (int i = 0; i < runs + 1; i++)
    {
        engine.Scenes.LoadNow(SceneNames.Menu);
        window.Run(30);
        StaticClassVariable.NewSceneObjType = "Faces/0";
        var asked = Stopwatch.StartNew();
        engine.Scenes.LoadAsync(SceneNames.Selfie);
        double frame = -1, picture = -1;
        while (asked.Elapsed < TimeSpan.FromSeconds(20) && picture < 0)
        {
            window.Run(1);
            if (frame < 0 && engine.Scenes.ActiveSceneName == SceneNames.Selfie && window.LastRedraw != RedrawReason.None)
                frame = asked.Elapsed.TotalMilliseconds;
            if (engine.Scenes.FindObjectOfType<BackdropTexture>() is { Uploads: > 0 }) picture = asked.Elapsed.TotalMilliseconds;
        }
        if (i == 0)
        {
            // The first switch also compiles the selfie's code: reported on its own.
            firstSwitch = (frame, picture);
            continue;
        }
        toFrame.Add(frame);
        toPicture.Add(picture);
    }
}
engine.Log.Dispose();
Directory.Delete(dir, recursive: true);
Console.WriteLine(Json("menu_to_selfie_first_frame_ms", toFrame, $"\"first_switch_ms\":{firstSwitch.Frame:0}"));
Console.WriteLine(Json("menu_to_selfie_first_camera_picture_ms", toPicture, $"\"first_switch_ms\":{firstSwitch.Picture:0}"));
return 0;

static string Json(string name, List<double> ms, string? extra = null) =>
    $"{{\"measure\":\"{name}\",\"runs\":{ms.Count},\"median\":{Median(ms):0},\"min\":{ms.Min():0},\"max\":{ms.Max():0},"
    + $"\"load_average\":\"{File.ReadAllText("/proc/loadavg").Split(' ')[0]}\"{(extra is null ? "" : "," + extra)}}}";

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "ArStudio.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
