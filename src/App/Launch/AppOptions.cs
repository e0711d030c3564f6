/*
 * Turns the app's command line into an immutable record and holds the help text that describes it.
 * Parse walks the arguments once from left to right and replaces the record with a changed copy
 * for each option, then checks the rules that involve two options. The first mistake ends parsing
 * with null and a message. Options are only recorded here, so acting on them, help and scene list
 * included, is left to the caller.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Camera;
using ArStudio.Platform.Engine;

namespace ArStudio.App.Launch;

/// <summary>The app's command-line options.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Null stands for no scene given. The name is compared with a list only when --trace is used.
    /// </summary>
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// The default is 0, so --frames 0 cannot be told apart from leaving the option out.
    /// </summary>
    public long Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// The default size and log level are repeated by hand in Usage, so change both places
    /// together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? DataDir { get; init; }
    public bool ListScenes { get; init; }
    /// <summary>
    /// Only a flag: parsing goes on after it, so --help followed by an unknown option still gives
    /// an error.
    /// </summary>
    public bool Help { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public string? Select { get; init; }
    public string? Record { get; init; }
    public string? Trace { get; init; }
    public CameraSelection Camera { get; init; } = new();

    public const string Usage = """
        Usage: ./run [OPTIONS]
               ./run SUBCOMMAND [ARGS]   (./run SUBCOMMAND --help for its own options)

        Options:
          --scene NAME        start in scene NAME instead of the menu
          --headless          run without a window (fixed time step, no GPU)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as PNG (window only)
          --size WxH          window size in pixels (default 1280x720)
          --data-dir DIR      root of the app's private folder (settings, logs, caches)
          --list-scenes       print the registered scene names, one a line, and exit
          --log-level LEVEL   info, warning or error (default info)
          --record FILE       record the window's cameras (and the microphone, unless switched off in the
                              settings) into FILE (.mp4) from the first frame until the app quits or
                              --frames ends it; prints one JSON line with the file and its frame counts.
                              An existing FILE is replaced (the log says so); when FILE cannot be written
                              the recording is kept in the app's folder and saved to the videos folder at
                              the next start
          --trace FILE        on an avatar scene: one JSON line per frame (video frame, head bone and look-at
                              angles, the face's three blend-shape weights) into FILE; with --frames or
                              --headless, frame n is the same on every host (docs/avatar.md)
          --select KEY        content key to open the first scene with (e.g. Faces/0)
          --camera SOURCE     auto (first webcam, else the sample video; default), device:N (/dev/videoN)
                              or file:PATH (a video looped as the camera). With --frames or --headless a
                              video advances one frame per engine frame (frame n shows video frame n-1),
                              otherwise at its own rate
          --help              show this text
        """;

    /// <summary>Parses the arguments; returns null and sets <paramref name="error"/> when they are wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It takes
            // whatever comes next, even text that starts with dashes, and gives null only at the
            // end of the arguments.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--list-scenes": o = o with { ListScenes = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                // The missing-value check is shared by all options with a value. A new one must be
                // added both to this list and to the inner switch, which has no default case: a
                // name listed only here would swallow its value without effect.
                case "--scene" or "--screenshot" or "--data-dir" or "--select" or "--record" or "--trace" or "--frames" or "--size" or "--log-level" or "--camera":
                    string? v = Value();
                    if (v is null) { error = $"{a} needs a value"; return null; }
                    switch (a)
                    {
                        case "--scene": o = o with { Scene = v }; break;
                        case "--screenshot": o = o with { Screenshot = v }; break;
                        case "--data-dir": o = o with { DataDir = v }; break;
                        case "--select": o = o with { Select = v }; break;
                        case "--trace": o = o with { Trace = v }; break;
                        case "--record":
                            // The ending is compared without regard to case, so clip.MP4 passes
                            // and clip.mov does not. A folder with such a name is refused, while
                            // an existing file is allowed.
                            if (!v.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) || Directory.Exists(v))
                            { error = $"--record takes a file name ending in .mp4, not '{v}'"; return null; }
                            o = o with { Record = v };
                            break;
                        case "--frames":
                            // The parse also fails for a number too large for a long, which gets
                            // the same message.
                            if (!long.TryParse(v, out long n) || n < 0) { error = $"--frames takes a whole number ≥ 0, not '{v}'"; return null; }
                            o = o with { Frames = n };
                            break;
                        case "--size":
                            // 800x600 gives two parts. 800x leaves an empty second part that does
                            // not parse, and 800x600x2 gives three parts; both are refused, as is
                            // a side below 64.
                            var parts = v.Split('x', 'X');
                            if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64)
                            { error = $"--size takes WIDTHxHEIGHT (at least 64x64), not '{v}'"; return null; }
                            o = o with { Width = w, Height = h };
                            break;
                        case "--camera":
                            // The message comes from CameraSelection.Parse, which knows the
                            // accepted forms.
                            if (CameraSelection.Parse(v, out string? cameraError) is not { } camera) { error = cameraError; return null; }
                            o = o with { Camera = camera };
                            break;
                        case "--log-level":
                            if (!Log.TryParseLevel(v, out var level)) { error = $"--log-level takes info, warning or error, not '{v}'"; return null; }
                            o = o with { LogLevel = level };
                            break;
                    }
                    break;
                default:
                    // Also catches plain words without dashes, since no positional arguments are
                    // taken.
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // Checked after the loop so that both orders of the two options are caught.
        if (o.Record is not null && o.Headless) { error = "--record needs the window; it cannot be used with --headless"; return null; }
        // A missing scene is tested first, so the list lookup always has a name.
        if (o.Trace is not null && (o.Scene is null || !SceneNames.AvatarScenes.Contains(o.Scene)))
        { error = $"--trace needs --scene with an avatar scene ({string.Join(", ", SceneNames.AvatarScenes)})"; return null; }
        return o;
    }
}
