/*
 * Runs the track command in process, through both its selfie and avatar pipelines, and checks its
 * JSON lines, summary and errors. FixtureVideo makes a clip with known face motion, and Run
 * supplies the packaged folder and a private folder under temp, so a test leaves nothing outside
 * its own directory. The selfie tests cover detectors, search modes, thread counts and filters;
 * the avatar test covers frame skipping and blend shapes. The rest hold the command to exit code
 * 2, a single error line and an untouched input video when arguments, files or outputs are
 * unusable.
 */
using System.Text.Json;
using ArStudio.App.Commands;
using ArStudio.Vision.Tracking;
using OpenCvSharp;

namespace ArStudio.App.Tests.Commands;

public sealed class TrackCommandTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("arstudio-track-").FullName;
    private readonly Mounts mounts = new();

    public void Dispose()
    {
        // Mounts go first: one case binds the temp folder onto a folder inside itself, and a
        // recursive delete would otherwise run into the live mount.
        mounts.Dispose();
        Directory.Delete(temp, true);
    }

    /// <summary>A short Motion-JPEG clip: the fixture face moving right for four frames, then two empty frames.</summary>
    private string FixtureVideo()
    {
        string path = Path.Combine(temp, "clip.avi");
        using Mat face = Cv2.ImRead(TestData.Fixture("astronaut_face.jpg"), ImreadModes.Color);
        // Disposed on return, so the AVI is complete before the command reads it.
        using var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(320, 240));
        for (int i = 0; i < 6; i++)
        {
            // A fresh grey frame each time, so no trace of the previous face position remains and
            // frames 4 and 5 are plain backdrop.
            using var frame = new Mat(240, 320, MatType.CV_8UC3, new Scalar(70, 70, 70));
            // The left edge goes 10, 25, 40, 55. The fixture image must fit at the last position,
            // at most 265 px wide and 240 px high, or taking the sub-rectangle throws.
            if (i < 4)
                face.CopyTo(frame[new Rect(10 + 15 * i, 0, face.Cols, face.Rows)]);
            writer.Write(frame);
        }
        return path;
    }

    /// <summary>
    /// Stands in for the user's private folder when --data-dir is absent; a test below checks that
    /// it stays uncreated when the option is given.
    /// </summary>
    private string DefaultPrivate => Path.Combine(temp, "private");

    /// <summary>
    /// Captures exit code and both streams. The delegate receives the --data-dir value, or null
    /// without one, and answers with the folder for copied files; packaged can be replaced to
    /// simulate missing or broken models.
    /// </summary>
    private int Run(string[] args, out string stdout, out string stderr, string? packaged = null)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = TrackCommand.Run(args, output, error, packaged ?? TestData.Packaged, dataDir => dataDir == null ? DefaultPrivate : Path.GetFullPath(dataDir));
        stdout = output.ToString();
        stderr = error.ToString();
        return code;
    }

    [Fact]
    public void The_avatar_pipeline_writes_a_line_for_each_frame_its_stages_process()
    {
        int code = Run(["--pipeline", "avatar", "--video", FixtureVideo()], out string stdout, out string stderr);

        Assert.Equal(0, code);
        string[] lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The frame optimiser keeps every second frame: 1, 3 (faces) and 5 (empty); a skipped frame gets no line.
        Assert.Equal(3, lines.Length);
        var frames = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The frame numbers are those of the video, not a count of lines, so a reader can match
        // them to the source despite the skipped frames.
        Assert.Equal([1, 3, 5], frames.Select(f => f.GetProperty("frame").GetInt32()));
        foreach (var face in frames.Take(2))
        {
            var rect = face.GetProperty("rect");
            Assert.Equal(4, rect.GetArrayLength());
            Assert.InRange(rect[2].GetDouble(), 100, 260);
            Assert.Equal(17, face.GetProperty("points").GetArrayLength());
            Assert.InRange(face.GetProperty("position")[2].GetDouble(), 0.2, 2.0);
            Assert.Equal(4, face.GetProperty("rotation").GetArrayLength());
            Assert.Equal(3, face.GetProperty("euler").GetArrayLength());
            var ms = face.GetProperty("ms");
            // Each stage must report time spent, which shows that detection, fitting and solving
            // all ran on this frame.
            Assert.True(ms.GetProperty("detect").GetDouble() > 0 && ms.GetProperty("fit").GetDouble() > 0 && ms.GetProperty("solve").GetDouble() > 0);
        }
        foreach (var line in frames)
        {
            // The expression stage's parameters and the weights they give the face's blend shapes 0, 1 and 2.
            double eye = line.GetProperty("eye").GetDouble(), mouth = line.GetProperty("mouth").GetDouble();
            var weights = line.GetProperty("blendShapes").EnumerateArray().Select(w => w.GetDouble()).ToArray();
            Assert.Equal(3, weights.Length);
            // The eye parameter is scaled to a percentage: 0.4 would give a weight of 40. Shapes 0
            // and 1 share it, and shape 2 follows the mouth through its own mapping. This holds on
            // the empty frame too.
            Assert.Equal(eye * 100, weights[0], 0.01);
            Assert.Equal(weights[0], weights[1]);
            Assert.Equal(Kaomi.FaceBlendShapeController.MouthWeight((float)mouth), weights[2], 0.01);
        }
        // The face moves right by 30 px from frame 1 to 3, and the rectangle with it.
        Assert.InRange(frames[1].GetProperty("rect")[0].GetDouble() - frames[0].GetProperty("rect")[0].GetDouble(), 15, 45);
        // Without a face the rectangle and points are null, while the position is still written,
        // as zeros; consumers must test the rectangle and not the position.
        Assert.Equal(JsonValueKind.Null, frames[2].GetProperty("rect").ValueKind);
        Assert.Equal(JsonValueKind.Null, frames[2].GetProperty("points").ValueKind);
        Assert.Equal("[0,0,0]", frames[2].GetProperty("position").GetRawText());
        // The share is taken over processed frames: 2 of 3 is 66.7 %, not 2 of 6.
        Assert.StartsWith("track: avatar pipeline, 3 of 6 frames processed, face in 66.7 % (2)", stderr);
    }

    [Theory]
    [InlineData("--pipeline avatar --video missing.avi", "track: video file not found: missing.avi")]
    [InlineData("--pipeline avatar --video VIDEO --model nope.dat", "track: --model must be one of")]
    [InlineData("--pipeline avatar --video VIDEO --detector haar", "track: --detector applies to the selfie pipeline only")]
    [InlineData("--pipeline mouth --video VIDEO", "track: --pipeline must be selfie or avatar, not mouth")]
    public void Bad_input_to_the_avatar_pipeline_is_one_line_and_exit_code_2(string arguments, string message)
    {
        string video = FixtureVideo();
        // Attribute arguments must be constants, so VIDEO marks where the clip's path goes. It is
        // replaced after the split, so a temp path containing spaces stays one argument.
        string[] args = arguments.Split(' ').Select(a => a == "VIDEO" ? video : a).ToArray();
        int code = Run(args, out string stdout, out string stderr);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith(message, stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("hog", "sp_human_face_68.dat", 68)]
    [InlineData("haar", "sp_human_face_17_for_mobile.dat", 17)]
    public void Writes_one_json_line_a_frame_and_a_summary(string detector, string model, int points)
    {
        // No --pipeline is given, so this is the default selfie pipeline, which writes all 6
        // frames where the avatar pipeline writes 3.
        int code = Run(["--video", FixtureVideo(), "--model", model, "--detector", detector], out string stdout, out string stderr);

        Assert.Equal(0, code);
        string[] lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using JsonDocument doc = JsonDocument.Parse(lines[i]);
            JsonElement frame = doc.RootElement;
            Assert.Equal(i, frame.GetProperty("frame").GetInt32());
            Assert.True(frame.GetProperty("ms").GetProperty("detect").GetDouble() > 0);
            if (i < 4)
            {
                Assert.Equal(4, frame.GetProperty("face").GetArrayLength());
                Assert.Equal(points, frame.GetProperty("landmarks").GetArrayLength());
                JsonElement pose = frame.GetProperty("pose");
                // A positive depth puts the head in front of the camera; a solve can also settle
                // on a mirrored solution behind it.
                Assert.True(pose.GetProperty("tvec")[2].GetDouble() > 0);
                Assert.Equal(3, pose.GetProperty("euler").GetArrayLength());
            }
            else
            {
                Assert.Equal(JsonValueKind.Null, frame.GetProperty("face").ValueKind);
                Assert.Equal(JsonValueKind.Null, frame.GetProperty("pose").ValueKind);
            }
        }
        // The face moves right by 15 px a frame.
        double X(int i) => JsonDocument.Parse(lines[i]).RootElement.GetProperty("landmarks")[0][0].GetDouble();
        // Three steps of 15 px make 45 px; the 10 px either side allows for landmark noise.
        Assert.InRange(X(3) - X(0), 35, 55);
        // 4 of 6 frames is 66.7 %.
        Assert.StartsWith("track: 6 frames, face in 66.7 % (4)", stderr.Trim());
    }

    /// <summary>
    /// The first hit is always "whole" in these cases, since there is no earlier face to follow.
    /// The value "tracked" gives the same sequence as "region".
    /// </summary>
    [Theory]
    // By default the face is followed from its landmarks once found; it is let go when its box shows the backdrop.
    [InlineData("hog", null, "whole,landmarks,landmarks,landmarks,null,null")]
    [InlineData("haar", null, "whole,landmarks,landmarks,landmarks,null,null")]
    [InlineData("hog", "region", "whole,region,region,region,null,null")]
    [InlineData("haar", "tracked", "whole,region,region,region,null,null")]
    [InlineData("hog", "whole", "whole,whole,whole,whole,null,null")]
    [InlineData("haar", "whole", "whole,whole,whole,whole,null,null")]
    public void The_search_key_says_which_search_found_the_face(string detector, string? search, string expected)
    {
        // A null search leaves the option out altogether, so those rows test the default and not
        // an explicit value.
        string[] args = ["--video", FixtureVideo(), "--detector", detector, .. search == null ? Array.Empty<string>() : ["--search", search]];
        Assert.Equal(0, Run(args, out string stdout, out _));
        var found = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            JsonElement key = JsonDocument.Parse(line).RootElement.GetProperty("search");
            // A frame without a face has a JSON null here; it is spelled out so that it keeps its
            // place in the joined string.
            return key.ValueKind == JsonValueKind.Null ? "null" : key.GetString();
        });
        Assert.Equal(expected, string.Join(",", found));
    }

    /// <summary>
    /// Threads may change only the speed: results must not depend on which worker finishes first,
    /// whatever the search mode.
    /// </summary>
    [Theory]
    [InlineData("whole")]
    [InlineData("region")]
    [InlineData("landmarks")]
    public void Every_search_thread_count_writes_the_same_lines_but_for_the_times(string search)
    {
        string Lines(string threads)
        {
            Assert.Equal(0, Run(["--video", FixtureVideo(), "--search", search, "--search-threads", threads], out string stdout, out _));
            var frames = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
            {
                var frame = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
                // Times differ from run to run and would spoil the comparison. Remove returns
                // false for an absent key, so this also asserts that the times were written.
                Assert.True(frame.Remove("ms"), "a line without its times");
                return frame.ToJsonString();
            });
            return string.Join("\n", frames);
        }
        string single = Lines("1");
        // Guards the comparisons below: runs that found no face would be equal too and prove
        // nothing.
        Assert.Contains("\"landmarks\":[[", single);
        Assert.Equal(single, Lines("2"));
        Assert.Equal(single, Lines("4"));
    }

    [Fact]
    public void Each_named_filter_adds_its_points_under_filtered()
    {
        string[] names = ["kalman", "lowpass", "of+lp", "oneeuro", "opticalflow"];
        var args = new List<string> { "--video", FixtureVideo() };
        // The option is repeated once per filter, and the filters run side by side on the same
        // landmarks in one pass.
        foreach (var name in names) args.AddRange(["--filter", name]);
        Assert.Equal(0, Run(args.ToArray(), out string stdout, out _));

        var frames = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(6, frames.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            JsonElement filtered = frames[i].GetProperty("filtered");
            // Sequence equality checks the order of the keys as well as their presence.
            Assert.Equal(names, filtered.EnumerateObject().Select(p => p.Name));
            foreach (var name in names)
            {
                // 68 points because the default model is used. Once the face is lost the filters
                // give null and do not hold their last points.
                if (i < 4)
                    Assert.Equal(68, filtered.GetProperty(name).GetArrayLength());
                else
                    Assert.Equal(JsonValueKind.Null, filtered.GetProperty(name).ValueKind);
            }
        }
        // The first face passes the dead band and the One Euro filter unchanged; the dead band then follows
        // the 15 px steps, while optical flow follows the image.
        string Points(int frame, string name) => frames[frame].GetProperty("filtered").GetProperty(name).GetRawText();
        // Raw JSON text is compared, so the values must match to the last written digit. A filter
        // has no history on the first face and can only pass it through.
        Assert.Equal(frames[0].GetProperty("landmarks").GetRawText(), Points(0, "lowpass"));
        Assert.Equal(frames[0].GetProperty("landmarks").GetRawText(), Points(0, "oneeuro"));
        Assert.Equal(frames[2].GetProperty("landmarks").GetRawText(), Points(2, "lowpass"));
        // Horizontal travel of point 30, the nose tip in the 68-point layout, from the first face
        // frame to the last; the true move is 3 × 15 = 45 px.
        double Shift(string name) => frames[3].GetProperty("filtered").GetProperty(name)[30][0].GetDouble()
            - frames[0].GetProperty("filtered").GetProperty(name)[30][0].GetDouble();
        Assert.InRange(Shift("opticalflow"), 35, 55);
        Assert.InRange(Shift("oneeuro"), 5, 45); // it lags behind the 45 px move
    }

    [Fact]
    public void Without_filters_the_lines_have_no_filtered_key()
    {
        Assert.Equal(0, Run(["--video", FixtureVideo()], out string stdout, out _));
        // The key must be absent, not null, so output without filters keeps its plain shape.
        Assert.All(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.False(JsonDocument.Parse(line).RootElement.TryGetProperty("filtered", out _)));
    }

    [Fact]
    public void Help_prints_the_usage()
    {
        Assert.Equal(0, Run(["--help"], out string stdout, out _));
        Assert.StartsWith(TrackCommand.Usage, stdout);
        // The usage text must list each packaged model name, so adding a model without showing it
        // in the help fails here.
        Assert.All(Vision.Packaging.LandmarkModels.Names, name => Assert.Contains(name, stdout));
        Assert.Contains("--data-dir", stdout);
    }

    [Fact]
    public void The_data_dir_is_where_packaged_files_are_copied()
    {
        string dataDir = Path.Combine(temp, "data");
        Assert.Equal(0, Run(["--video", FixtureVideo(), "--model", "sp_human_face_6.dat", "--data-dir", dataDir], out string stdout, out _));
        Assert.Equal(6, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // The model is copied into a dlib folder below the given directory, and the check after it
        // shows that the default folder was not used as well.
        Assert.True(File.Exists(Path.Combine(dataDir, "dlib", "sp_human_face_6.dat")));
        Assert.False(Directory.Exists(DefaultPrivate), "the default private folder was written");
    }

    [Fact]
    public void A_packaged_video_named_bare_brings_its_sidecar_so_the_jitter_counts_its_still_frames()
    {
        string dataDir = Path.Combine(temp, "data");
        // The bare name does not exist in the working folder, so it has to be found among the
        // packaged files. With --out the summary goes to standard output, where the pattern reads
        // it.
        Assert.Equal(0, Run(["--video", "dance_mjpeg.mjpeg", "--model", "sp_human_face_6.dat", "--data-dir", dataDir, "--out", Path.Combine(temp, "t.jsonl")],
            out string stdout, out _));
        // Jitter is measured over still frames, which only the sidecar identifies; the pattern
        // fails if that part of the summary is missing.
        Assert.Matches(@"jitter [0-9.]+ px over [0-9]+ still frames\s*$", stdout);
    }

    public static TheoryData<string> NamesOfTheInput
    {
        get
        {
            var names = new TheoryData<string> { "same path", "another spelling", "a link to it", "through a linked folder", "a hard link" };
            // Bind mounts need rights that not every machine grants, so the case is added only
            // where it can run.
            if (Mounts.Available) names.Add("through a bind mount");
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(NamesOfTheInput))]
    public void An_output_that_is_the_input_video_is_refused_and_the_video_kept(string name)
    {
        string video = FixtureVideo();
        byte[] before = File.ReadAllBytes(video);
        // Six ways to reach one file. The folder "sub" is never created, so that spelling works
        // only once ".." is folded in the text. Links can be resolved to the target, but the hard
        // link and the bind mount have ordinary paths of their own and need the file's identity
        // compared.
        string output = name switch
        {
            "same path" => video,
            "another spelling" => Path.Combine(temp, ".", "sub", "..", Path.GetFileName(video)),
            "a link to it" => File.CreateSymbolicLink(Path.Combine(temp, "link.avi"), video).FullName,
            "through a linked folder" => Path.Combine(Directory.CreateSymbolicLink(Path.Combine(temp, "folder"), temp).FullName, Path.GetFileName(video)),
            "a hard link" => HardLinks.Make(video, Path.Combine(temp, "hard.avi")),
            _ => Path.Combine(mounts.Bind(temp, Path.Combine(temp, "alias")), Path.GetFileName(video)),
        };

        Assert.Equal(2, Run(["--video", video, "--out", output], out string stdout, out string stderr));
        Assert.Equal("", stdout);
        // The message repeats the output path as the user typed it, not its resolved form.
        Assert.Equal($"track: --out {output} is the input video: choose another file", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Opening the output would already have emptied the video, so the refusal must come first.
        Assert.Equal(before, File.ReadAllBytes(video));
    }

    [Theory]
    [InlineData("selfie")]
    [InlineData("avatar")]
    public void An_output_that_cannot_be_written_is_one_line_and_exit_code_2(string pipeline)
    {
        // /dev/full opens but refuses data, so the failure appears only while writing or flushing.
        // Both pipelines must report it in the same way, with no summary claiming success.
        Assert.Equal(2, Run(["--pipeline", pipeline, "--video", FixtureVideo(), "--out", "/dev/full"], out string stdout, out string stderr));
        Assert.Equal("", stdout);
        Assert.StartsWith("track: cannot write /dev/full: No space left on device", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void With_an_output_file_the_summary_goes_to_standard_output()
    {
        string file = Path.Combine(temp, "out.jsonl");
        Assert.Equal(0, Run(["--video", FixtureVideo(), "--out", file], out string stdout, out string stderr));
        Assert.Equal(6, File.ReadAllLines(file).Length);
        Assert.StartsWith("track: 6 frames", stdout);
        Assert.Equal("", stderr);
    }

    /// <summary>
    /// Most rows name x.avi, which does not exist, yet expect a complaint about an option: options
    /// are validated before the video is looked up. Thread counts 0 and 65 lie just outside the
    /// range 1 to 64. The --speed row shows that a missing value is reported before the option's
    /// name is judged.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--video", "/nonexistent/clip.avi"], "video file not found" },
        { ["--video", TestData.Fixture("astronaut_face.jpg") + ".missing"], "video file not found" },
        { ["--model", "sp_human_face_68.dat"], "--video is required" },
        { ["--video", "x.avi", "--detector", "cnn"], "--detector must be hog or haar" },
        { ["--video", "x.avi", "--search", "sideways"], "--search must be landmarks, region or whole, not sideways" },
        { ["--video", "x.avi", "--pipeline", "avatar", "--search", "whole"], "--search applies to the selfie pipeline only" },
        { ["--video", "x.avi", "--search-threads", "0"], "--search-threads must be a whole number from 1 to 64, not 0" },
        { ["--video", "x.avi", "--search-threads", "65"], "--search-threads must be a whole number from 1 to 64, not 65" },
        { ["--video", "x.avi", "--search-threads", "two"], "--search-threads must be a whole number from 1 to 64, not two" },
        { ["--video", "x.avi", "--pipeline", "avatar", "--search-threads", "2"], "--search-threads applies to the selfie pipeline only" },
        { ["--video", "x.avi", "--speed"], "--speed needs a value" },
        { ["--video", "x.avi", "--model", "shape_predictor_68_face_landmarks.dat"], "--model must be one of sp_human_face_68.dat, " },
        { ["--video", "x.avi", "--filter", "median"], "--filter must be one of lowpass, kalman, opticalflow, of+lp, oneeuro, not median" },
        { ["--video", "x.avi", "--filter", "kalman", "--filter", "kalman"], "--filter kalman is given twice" },
        { ["--video", "x.avi", "--filter"], "--filter needs a value" },
        { ["--video", "x.avi", "--pipeline", "avatar", "--filter", "kalman"], "--filter applies to the selfie pipeline only" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_arguments_give_one_error_line_and_exit_code_2(string[] args, string message)
    {
        Assert.Equal(2, Run(args, out string stdout, out string stderr));
        Assert.Equal("", stdout);
        Assert.StartsWith("track: ", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(message, stderr);
        // Lines starting this way come from a .NET stack trace, which must not reach the user.
        Assert.DoesNotContain("   at ", stderr);
    }

    [Fact]
    public void A_file_that_is_not_a_video_or_a_model_that_is_not_packaged_exits_with_2()
    {
        string text = Path.Combine(temp, "notes.avi");
        File.WriteAllText(text, "not a video");
        Assert.Equal(2, Run(["--video", text], out _, out string notVideo));
        Assert.Equal($"track: not a readable video: {text}", notVideo.Trim());

        // The model is matched against the list of known names and not opened as a path, so a
        // relative path gets the same answer as a misspelled name.
        Assert.Equal(2, Run(["--video", FixtureVideo(), "--model", "../../etc/passwd"], out _, out string badModel));
        Assert.Single(badModel.Trim().Split('\n'));
        Assert.StartsWith("track: --model must be one of ", badModel);

        // A packaged folder without the model, and one whose model file is garbage.
        string packaged = Path.Combine(temp, "packaged");
        Directory.CreateDirectory(packaged);
        // Here the name is on the list but the folder is empty, so the failure comes from the file
        // lookup and has its own message.
        Assert.Equal(2, Run(["--video", FixtureVideo(), "--model", "sp_human_face_6.dat"], out _, out string missing, packaged));
        Assert.StartsWith("track: model sp_human_face_6.dat is not among the packaged files", missing);
        File.WriteAllText(Path.Combine(packaged, "sp_human_face_6.dat"), "garbage");
        // Now the file exists and the lookup succeeds, so the error comes from loading it and must
        // still end as exit code 2, not as an unhandled exception.
        Assert.Equal(2, Run(["--video", FixtureVideo(), "--model", "sp_human_face_6.dat"], out _, out string unreadable, packaged));
        Assert.StartsWith("track: cannot load model sp_human_face_6.dat: Failed to load ", unreadable);
    }
}
