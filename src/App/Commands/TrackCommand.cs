/*
 * Runs head tracking over a video and writes one JSON line a frame, then a summary. The public Run
 * parses the arguments and hands them to the private Run, which resolves the video and model,
 * reads the first frame and picks a pipeline. The selfie pipeline loops in Track and formats each
 * result with JsonLine; the avatar pipeline steps a headless engine in RunAvatar, where a last
 * component writes the lines. Input errors found on the way go through Fail, which prints one line
 * and gives the exit code. One CollectingLog is shared by the file resolver and the detectors, so
 * its lines can explain a failure.
 */
using System.Globalization;
using System.Text;
using ArStudio.Vision.Detection;
using ArStudio.Vision.Filters;
using ArStudio.Vision.Landmarks;
using ArStudio.Vision.Packaging;
using ArStudio.Platform.Engine;
using ArStudio.Vision;
using ArStudio.Vision.Pose;
using ArStudio.Vision.Search;
using ArStudio.Vision.Tracking;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Settings;
using Kaomi;
using OpenCvSharp;
using LogLevel = ArStudio.Platform.Engine.LogLevel;

namespace ArStudio.App.Commands;

/// <summary>
/// The `track` command: runs the head-tracking step over a video file and writes one JSON
/// object a frame (JSON lines) plus a closing summary line. Bad input ends with one error line
/// and exit code 2.
/// </summary>
public static class TrackCommand
{
    public const string Name = "track";
    /// <summary>
    /// Built at run time because it joins the model and filter names from their own lists, so a
    /// name added there shows up here without an edit.
    /// </summary>
    public static readonly string Usage =
        "usage: track --video FILE [--pipeline selfie|avatar] [--model FILE_NAME] [--detector hog|haar] [--search landmarks|region|whole] [--search-threads N] [--filter NAME]... [--out FILE] [--data-dir DIR]\n" +
        "  --pipeline  selfie (default): detect, fit and solve on every frame; avatar: the avatar's stages through their driver,\n" +
        "              on the frames its frame optimiser keeps (one line per processed frame, with the avatar's expression\n" +
        "              parameters and blend-shape weights)\n" +
        "  --model     a packaged landmark model: " + string.Join(", ", LandmarkModels.Names) + $" (default {DefaultModel}; avatar: {AvatarPipeline.DefaultModel})\n" +
        "  --detector  selfie pipeline only\n" +
        "  --filter    selfie pipeline only; repeatable: also write the landmarks through the point filter " + string.Join(", ", NamedPointsFilter.Names) + "\n" +
        "  --search    selfie pipeline only: landmarks (default) follows the face from its landmarks, searching the whole frame\n" +
        "              to find it and every " + LandmarkFollow.DefaultConfirmEvery + " frames to confirm it; region (or tracked) searches around the last face,\n" +
        "              the whole frame on a miss and every " + FaceTrack.DefaultWholeFrameEvery + " frames; whole searches the whole frame every frame\n" +
        "              and takes the first face\n" +
        "  --search-threads  selfie pipeline, HOG: threads of a search (1 is dlib's single call; default min(4, cores - 1));\n" +
        "              the faces found are the same at every count\n" +
        "  --out       write the JSON lines to FILE (not the input video) instead of standard output\n" +
        "  --data-dir  root of the app's private folder, where packaged files are copied (as the app's --data-dir)";
    /// <summary>
    /// The selfie pipeline's default only; TryParse takes AvatarPipeline.DefaultModel for the
    /// avatar. As a constant it can be used by Usage above whatever the order of the fields.
    /// </summary>
    public const string DefaultModel = "sp_human_face_68.dat";
    public const int BadInput = 2;

    /// <summary>
    /// Runs the command. JSON lines go to --out, or to <paramref name="output"/>; the summary line
    /// goes to <paramref name="output"/> when --out is given, else to <paramref name="error"/>, so
    /// that standard output stays pure JSON lines. Models and the cascade are packaged files,
    /// resolved from <paramref name="packagedRoot"/> into the private folder that
    /// <paramref name="privateRootFor"/> gives for the --data-dir value (null without one).
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string packagedRoot, Func<string?, string> privateRootFor)
    {
        // Help counts only as the single argument. Beside other arguments it reaches TryParse,
        // which treats it like an option name it does not know.
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }
        // Options may be used only after a true result; on false they hold placeholder values and
        // only the problem text counts.
        if (!TryParse(args, out var options, out string problem))
            return Fail(error, problem + " (see track --help)");
        try
        {
            return Run(options, output, error, packagedRoot, privateRootFor);
        }
        catch (Exception e)
        {
            // Takes the exceptions that the private Run does not turn into an error line itself,
            // such as a failure while the models load.
            return CommandFailure.Report(Name, privateRootFor(options.DataDir), e, error);
        }
    }

    private static int Run(Options options, TextWriter output, TextWriter error, string packagedRoot, Func<string?, string> privateRootFor)
    {
        var log = new CollectingLog();
        var resolver = new PackagedFileResolver(packagedRoot, privateRootFor(options.DataDir), log);
        // A bare name that is no file here may name a packaged video, such as the sample video.
        bool packaged = !File.Exists(options.Video) && Path.GetFileName(options.Video) == options.Video;
        // Resolve gives an empty path when it finds nothing. File.Exists is false for that too, so
        // the check below covers both a missing packaged video and a mistyped path.
        string video = packaged ? resolver.Resolve(PackagedFileResolver.OpenCvPackage, options.Video) : options.Video;
        // Its sidecar comes along, when it has one, so that the summary's jitter counts its still frames.
        if (packaged && video.Length > 0)
            resolver.Resolve(PackagedFileResolver.OpenCvPackage, LandmarkJitter.SidecarName(options.Video));
        if (!File.Exists(video))
            return Fail(error, $"video file not found: {options.Video}");
        // Compares with the resolved path, not the typed name, so a packaged video is recognised
        // as well. It has to come before the output is opened.
        if (options.Out != null && RealPath.Same(options.Out, video))
            return Fail(error, $"--out {options.Out} is the input video: choose another file");
        // Drops what the search for the video and its sidecar logged, so that a model error below
        // quotes only lines about the model.
        log.Clear();

        string modelPath = resolver.Resolve(PackagedFileResolver.LandmarkPackage, options.Model);
        if (modelPath.Length == 0)
            return Fail(error, $"model {options.Model} is not among the packaged files ({log.Joined()})");

        using var capture = new VideoCapture(video);
        using var bgr = new Mat();
        // Opening alone does not prove that frames can be decoded, so the first one is read here.
        // It stays in bgr and Track processes it before it reads again; another read in between
        // would lose frame 0.
        if (!capture.IsOpened() || !capture.Read(bgr) || bgr.Empty())
            return Fail(error, $"not a readable video: {options.Video}");

        // Loaded for both pipelines, so a model that cannot be loaded ends the command with the
        // same message in either.
        var landmarks = new FaceLandmarkDetector(modelPath, log);
        if (!landmarks.HasShapePredictor || options.Pipeline == "avatar")
        {
            // The avatar's stages load their own detector; this one only showed that the model loads.
            landmarks.Dispose();
            return landmarks.HasShapePredictor
                ? RunAvatar(options, video, packagedRoot, privateRootFor(options.DataDir), resolver, log, output, error)
                : Fail(error, $"cannot load model {options.Model}: {log.Joined()}");
        }

        // Without --search-threads the detector keeps its own default count.
        if (options.SearchThreads is { } threads)
            landmarks.SearchThreads = threads;
        // Stays null for hog; the tracker is then given only the landmark detector.
        HaarFaceDetector? haar = null;
        if (options.Detector == "haar")
        {
            haar = new HaarFaceDetector(resolver.Resolve(PackagedFileResolver.OpenCvPackage, HaarFaceDetector.CascadeFileName), log);
            if (!haar.IsLoaded)
            {
                // No using covers either detector at this point, so this exit releases both by
                // hand.
                haar.Dispose();
                landmarks.Dispose();
                return Fail(error, $"cannot load {HaarFaceDetector.CascadeFileName}: {log.Joined()}");
            }
        }

        using var tracker = new FrameTracker(landmarks, haar, options: new TrackingOptions(options.Search));
        try
        {
            string summary;
            // The file is null without --out, and the lines then go to the given output. The block
            // closes the file before the summary is printed, and inside the try, so a failure to
            // close is also reported as a write error and no summary claims success.
            using (var file = CommandOutput.Open(options.Out))
            {
                // TryParse accepted only names from NamedPointsFilter.Names, which is what the
                // null-forgiving mark rests on. Each filter is made for the number of points in
                // the loaded model, so the model must be loaded first.
                var filters = options.Filters.Select(name => NamedPointsFilter.Create(name, landmarks.PartCount)!).ToList();
                try
                {
                    summary = Track(capture, bgr, tracker, filters, file ?? output, LandmarkJitter.For(video));
                }
                finally
                {
                    filters.ForEach(f => f.Dispose());
                }
                // Flushed explicitly while still inside the try, so that a full disk, for example,
                // shows up before the summary.
                file?.Flush();
            }
            (options.Out != null ? output : error).WriteLine(summary);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors become a write failure; any other exception goes on to
            // the public Run.
            return Fail(error, $"cannot write {options.Out}: {e.Message}");
        }
    }

    // The avatar's stages on a headless engine: the video source offers the file's frames in order (batch), the
    // frame optimiser keeps its defaults, and the last stage writes a line for each frame the stages processed.
    private static int RunAvatar(Options options, string video, string packagedRoot, string privateRoot, PackagedFileResolver resolver,
        CollectingLog log, TextWriter output, TextWriter error)
    {
        // Only the presence of the cascade is tested here. Checking it before the engine is built
        // gives a plain error line instead of a failure inside a stage.
        if (resolver.Resolve(PackagedFileResolver.OpenCvPackage, HaarFaceDetector.CascadeFileName).Length == 0)
            return Fail(error, $"cannot load {HaarFaceDetector.CascadeFileName}: {log.Joined()}");
        var folders = new AppFolders(privateRoot, Path.Combine(privateRoot, "keys"), packagedRoot, Path.Combine(privateRoot, "Videos"));
        var problems = new List<string>();
        // The engine's log writes to no file and to a null writer. The listener below is how its
        // errors reach this command.
        using var engineLog = new Log(null, LogLevel.Warning, TextWriter.Null);
        // Stages report trouble through the log and not by exceptions alone, so error lines are
        // collected here. The first one stops the frame loop and becomes the command's message.
        engineLog.AddListener((level, line) => { if (level == LogLevel.Error) problems.Add(line); });
        var engine = new AppEngine(folders, engineLog, new JsonFileSettingsStore(folders.SettingsFile, engineLog),
            new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, engineLog), hasGraphics: false);
        try
        {
            // Host and file are disposed when the try block is left, the file first, and the
            // engine is shut down after both in the finally block.
            using var host = new HeadlessHost(engine);
            using var file = CommandOutput.Open(options.Out);
            var lines = new AvatarTrackLines { Output = file ?? output };
            var sourceObject = new SceneObject(engine, "VideoCaptureMatSourceGetter");
            // The path is made absolute, so it does not depend on how the source looks up relative
            // names.
            var source = new VideoCaptureMatSourceGetter { videoFileName = Path.GetFullPath(video), batch = true };
            // The avatar's expression stage with the scene's settings, without a face mesh: its weights go into the lines.
            var expressions = new SceneObject(engine, "FaceBlendShapeController").AddComponent(new FaceBlendShapeController { enableEye = true, enableMouth = true });
            var pipeline = AvatarPipeline.Build(engine, sourceObject, source, options.Model, [expressions, new SceneObject(engine, "Lines").AddComponent(lines)]);
            // The two need each other: Build takes the expression component, and that component
            // reads landmarks from the pipeline Build returns. The link can therefore only be
            // closed here, and it must be in place before the first Step.
            expressions.faceLandmarkGetter = pipeline.Landmarks;
            pipeline.Driver.MeasureStages = true;
            // The writer gets its pipeline and expressions after Build for the same reason; both
            // must be set before it writes its first line.
            lines.Pipeline = pipeline;
            lines.Expressions = expressions;
            // The loop counts engine steps, not video frames. It ends when the video does, at the
            // first logged error, or when a line could not be written, so a full disk does not let
            // the rest of the video run for nothing.
            for (long frame = 0; !source.IsAtEnd && problems.Count == 0 && lines.WriteFailure == null; frame++)
            {
                host.Step();
                // Two frames before the driver runs; a source that reads nothing more stops here.
                if (frame > 2 && source.FramesRead == 0) break;
            }
            // Rethrown so that the catch below reports it once, closing the file (which may fail again) included.
            if (lines.WriteFailure is { } failure)
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
            // Comes after the write failure, so when both happened the write failure is the one
            // reported.
            if (problems.Count > 0)
                return Fail(error, $"the avatar pipeline failed: {problems[0]}");
            file?.Flush();
            (file != null ? output : error).WriteLine(lines.Summary(source.FramesRead));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"cannot write {options.Out}: {e.Message}");
        }
        finally
        {
            // Runs on success, on each early return and on exceptions, once the engine exists.
            engine.Shutdown();
        }
    }

    /// <summary>
    /// Expects the first frame already in bgr, which is why the loop tests at its end. At least one
    /// frame is thus counted, and the divisions by frames in the summary never meet zero.
    /// </summary>
    private static string Track(VideoCapture capture, Mat bgr, FrameTracker tracker, IReadOnlyList<NamedPointsFilter> filters, TextWriter lines, LandmarkJitter jitter)
    {
        using var rgba = new Mat();
        int frames = 0, withFace = 0, fitted = 0, solved = 0;
        double detectMs = 0, fitMs = 0, solveMs = 0;
        double fps = capture.Get(VideoCaptureProperties.Fps);
        // One list is reused for all frames. JsonLine has turned it into text before the next
        // Clear, so nothing may keep a reference to it.
        var filtered = new List<(string, IReadOnlyList<Point2f>?)>(filters.Count);
        do
        {
            // The capture delivers BGR, while the tracker and the filters are given RGBA.
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            TrackedFrame result = tracker.Process(rgba);
            filtered.Clear();
            // Time comes from the frame index, not from a clock, so results do not depend on
            // processing speed. A file that reports no rate counts as 30 frames a second: frame 45
            // is then at 1.5 s.
            double mediaSeconds = frames / (fps > 0 ? fps : 30.0);
            foreach (var filter in filters)
            {
                // The filter is also called on a frame without landmarks, with null. Whatever it
                // returns then is dropped and null is recorded, so no line shows points for a face
                // that was not fitted.
                var points = filter.Process(rgba, result.Landmarks, mediaSeconds);
                filtered.Add((filter.Name, result.Landmarks == null ? null : points));
            }
            // Null instead of an empty list leaves the "filtered" key out altogether when no
            // filter was asked for.
            lines.WriteLine(JsonLine(frames, result, filters.Count > 0 ? filtered : null));
            jitter.Add(frames, result.Landmarks);
            frames++;
            // Detection time is summed over all frames, but fit and solve times only over frames
            // where they gave a result. With 10 frames and 4 fits of 2 ms, the mean fit is 8 / 4 =
            // 2 ms, not 0.8.
            detectMs += result.DetectMilliseconds;
            if (result.Face != null)
                withFace++;
            if (result.Landmarks != null)
            {
                fitted++;
                fitMs += result.FitMilliseconds;
            }
            if (result.Pose != null)
            {
                solved++;
                solveMs += result.SolveMilliseconds;
            }
        }
        while (capture.Read(bgr) && !bgr.Empty());

        // The invariant culture keeps the decimal point whatever the system's language. 45 of 60
        // frames with a face print as 75.0 %.
        return string.Create(CultureInfo.InvariantCulture,
            $"track: {frames} frames, face in {100.0 * withFace / frames:F1} % ({withFace}), mean ms: detect {detectMs / frames:F2}, fit {Mean(fitMs, fitted):F2}, solve {Mean(solveMs, solved):F3}{jitter.Summary()}");
    }

    /// <summary>
    /// Gives 0 when no frame was fitted or solved, where a plain division would print NaN.
    /// </summary>
    private static double Mean(double sum, int count) => count == 0 ? 0 : sum / count;

    /// <summary>
    /// One frame as JSON: frame, face [x, y, w, h] or null, which search found it, landmarks, pose (rvec, tvec, euler
    /// in degrees), ms per step and, with filters, filtered: each filter's points by name (null on a frame without landmarks).
    /// </summary>
    public static string JsonLine(int index, TrackedFrame frame, IReadOnlyList<(string Name, IReadOnlyList<Point2f>? Points)>? filtered = null)
    {
        // The text is put together by hand, so each value must go through N, Points or Array to
        // stay valid JSON.
        var s = new StringBuilder(2048);
        s.Append("{\"frame\":").Append(index).Append(",\"face\":");
        if (frame.Face is { } f)
            s.Append('[').Append(N(f.X)).Append(',').Append(N(f.Y)).Append(',').Append(N(f.Width)).Append(',').Append(N(f.Height)).Append(']');
        else
            s.Append("null");
        // A value outside these three is written as null, so a search area added to the enum needs
        // its own case here.
        s.Append(",\"search\":").Append(frame.Search switch
        {
            SearchArea.Region => "\"region\"",
            SearchArea.WholeFrame => "\"whole\"",
            SearchArea.Landmarks => "\"landmarks\"",
            _ => "null",
        });
        s.Append(",\"landmarks\":");
        Points(s, frame.Landmarks);
        s.Append(",\"pose\":");
        if (frame.Pose is { } pose)
        {
            // The angles come from the rotation after ToScenePose, whereas rvec and tvec are
            // written as the pose holds them. Don't expect the angles to follow directly from
            // rvec.
            System.Numerics.Vector3 euler = EulerAngles.Signed(pose.ToScenePose().Rotation);
            s.Append("{\"rvec\":").Append(Array(pose.Rvec)).Append(",\"tvec\":").Append(Array(pose.Tvec))
             .Append(",\"euler\":[").Append(N(euler.X)).Append(',').Append(N(euler.Y)).Append(',').Append(N(euler.Z)).Append("]}");
        }
        else
        {
            s.Append("null");
        }
        s.Append(",\"ms\":{\"detect\":").Append(N(frame.DetectMilliseconds)).Append(",\"fit\":").Append(N(frame.FitMilliseconds))
         .Append(",\"solve\":").Append(N(frame.SolveMilliseconds)).Append('}');
        if (filtered != null)
        {
            s.Append(",\"filtered\":{");
            // Names become keys without JSON escaping, so they must hold no quotes, backslashes or
            // control characters, and they must differ from one another.
            for (int i = 0; i < filtered.Count; i++)
            {
                s.Append(i == 0 ? "\"" : ",\"").Append(filtered[i].Name).Append("\":");
                Points(s, filtered[i].Points);
            }
            s.Append('}');
        }
        return s.Append('}').ToString();
    }

    /// <summary>
    /// Writes [[x,y],[x,y]] in list order. Null gives null and an empty list gives [], so a reader
    /// can tell them apart.
    /// </summary>
    private static void Points(StringBuilder s, IReadOnlyList<Point2f>? points)
    {
        if (points == null)
        {
            s.Append("null");
            return;
        }
        s.Append('[');
        for (int i = 0; i < points.Count; i++)
            s.Append(i == 0 ? "" : ",").Append('[').Append(N(points[i].X)).Append(',').Append(N(points[i].Y)).Append(']');
        s.Append(']');
    }

    private static string Array(double[] values) => "[" + string.Join(",", values.Select(v => N(v))) + "]";

    /// <summary>
    /// Rounds to four decimals, which also hides the noise of widening a float: 0.1f becomes 0.1.
    /// JSON has no NaN or infinity, so those turn into null. The invariant culture avoids a decimal
    /// comma, which would split one number into two array items.
    /// </summary>
    private static string N(double v) =>
        double.IsFinite(v) ? Math.Round(v, 4).ToString("R", CultureInfo.InvariantCulture) : "null";

    /// <summary>
    /// Returns the exit code, so callers can report and leave in one statement.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("track: " + message);
        return BadInput;
    }

    /// <summary>
    /// Out is null for standard output, DataDir for the default folder and SearchThreads for the
    /// detector's own count. The other values have been checked and filled in by TryParse.
    /// </summary>
    private sealed record Options(string Video, string Pipeline, string Model, string Detector, string? Out, string? DataDir, IReadOnlyList<string> Filters, FaceSearchMode Search, int? SearchThreads);

    /// <summary>
    /// Reads name and value pairs first and checks combinations afterwards, so the order of the
    /// options does not matter. On false, problem holds the message for the error line.
    /// </summary>
    private static bool TryParse(IReadOnlyList<string> args, out Options options, out string problem)
    {
        string? video = null, output = null, dataDir = null, model = null, detector = null, search = null, threads = null;
        string pipeline = "selfie";
        var filters = new List<string>();
        // Only satisfies the out parameter on the early returns; success replaces it at the end.
        options = new Options("", pipeline, DefaultModel, "hog", null, null, filters, FaceSearchMode.Landmarks, null);
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            // The value is tested before the name, so a lone --foo is told that it needs a value,
            // while --foo 1 is an unknown option. A file name that starts with two dashes has to
            // be given as ./--name.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"{name} needs a value";
                return false;
            }
            // Moves the index past the value; the loop's own step then reaches the next name.
            string value = args[++i];
            switch (name)
            {
                // A repeated option overwrites the earlier value, so the last one wins. Only
                // --filter collects its values.
                case "--video": video = value; break;
                case "--pipeline": pipeline = value; break;
                case "--model": model = value; break;
                case "--detector": detector = value; break;
                case "--search": search = value; break;
                case "--search-threads": threads = value; break;
                case "--out": output = value; break;
                case "--data-dir": dataDir = value; break;
                case "--filter":
                    if (!NamedPointsFilter.Names.Contains(value))
                    {
                        problem = $"--filter must be one of {string.Join(", ", NamedPointsFilter.Names)}, not {value}";
                        return false;
                    }
                    // Each filter name becomes a key in the JSON line, so a second one would give
                    // a duplicate key.
                    if (filters.Contains(value))
                    {
                        problem = $"--filter {value} is given twice";
                        return false;
                    }
                    filters.Add(value);
                    break;
                default:
                    problem = $"unknown option {name}";
                    return false;
            }
        }
        if (video == null)
        {
            problem = "--video is required";
            return false;
        }
        if (pipeline is not ("selfie" or "avatar"))
        {
            problem = $"--pipeline must be selfie or avatar, not {pipeline}";
            return false;
        }
        // Null still means "not given" here, so the defaults must not be filled in before these
        // checks. Even --detector hog, the default value, is refused for the avatar.
        if (pipeline == "avatar" && detector != null)
        {
            problem = "--detector applies to the selfie pipeline only (the avatar pipeline finds faces with its Haar stage)";
            return false;
        }
        if (pipeline == "avatar" && filters.Count > 0)
        {
            problem = "--filter applies to the selfie pipeline only";
            return false;
        }
        if (pipeline == "avatar" && search != null)
        {
            problem = "--search applies to the selfie pipeline only";
            return false;
        }
        if (pipeline == "avatar" && threads != null)
        {
            problem = "--search-threads applies to the selfie pipeline only";
            return false;
        }
        int? searchThreads = null;
        if (threads != null)
        {
            // NumberStyles.None allows digits only: 4 passes, while +4, -1 and 4.0 fail. A number
            // too large for an int fails the parse as well.
            if (!int.TryParse(threads, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > FaceLandmarkDetector.MaxSearchThreads)
            {
                problem = $"--search-threads must be a whole number from 1 to {FaceLandmarkDetector.MaxSearchThreads}, not {threads}";
                return false;
            }
            searchThreads = n;
        }
        if (search is not (null or "landmarks" or "region" or "tracked" or "whole"))
        {
            problem = $"--search must be landmarks, region or whole, not {search}";
            return false;
        }
        // The default depends on the pipeline, so it can only be chosen once all arguments are
        // read.
        model ??= pipeline == "avatar" ? AvatarPipeline.DefaultModel : DefaultModel;
        detector ??= "hog";
        if (detector is not ("hog" or "haar"))
        {
            problem = $"--detector must be hog or haar, not {detector}";
            return false;
        }
        if (!LandmarkModels.Names.Contains(model))
        {
            problem = $"--model must be one of {string.Join(", ", LandmarkModels.Names)}, not {model}";
            return false;
        }
        // Unknown search names were refused above, so the last case covers only "landmarks" and an
        // option that was not given.
        options = new Options(video, pipeline, model, detector, output, dataDir, filters, search switch
        {
            "whole" => FaceSearchMode.WholeFrame,
            "region" or "tracked" => FaceSearchMode.Tracked,
            _ => FaceSearchMode.Landmarks,
        }, searchThreads);
        problem = "";
        return true;
    }

    /// <summary>Keeps log lines so that a failure can be reported as one line.</summary>
    private sealed class CollectingLog : IVisionLog
    {
        private readonly List<string> lines = [];

        /// <summary>
        /// Progress messages are dropped, since they would only clutter a one-line error.
        /// </summary>
        public void Info(string message) { }

        public void Warning(string message) => lines.Add(message);

        public void Error(string message) => lines.Add(message);

        /// <summary>
        /// Joins the lines without removing them; call Clear to start a new subject.
        /// </summary>
        public string Joined() => string.Join("; ", lines);

        public void Clear() => lines.Clear();
    }
}
