/*
 * Makes one behaviour fail at a chosen place in the engine and checks what the log says about it.
 * The Where text picks the place: a frame, a routine, a posted callback, a load completion, a
 * scene build or UI drawing. The test runs a headless engine for a few frames, then compares the
 * short line given to listeners with the longer one in the log file.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;

namespace ArStudio.Platform.Tests.Engine;

/// <summary>Faults at each of the engine's boundaries are caught and logged once, with their type and stack.</summary>
public class EngineBoundaryTests
{
    /// <summary>
    /// Holds one trigger per boundary and fires only the one named in Where, so the error found can
    /// come from nowhere else.
    /// </summary>
    private sealed class Faulty : Behaviour, IUiDrawable
    {
        public string Where = "";
        public int SortOrder => 0;

        protected override void Start()
        {
            if (Where == "routine") StartRoutine(FailingRoutine(), "failing");
            if (Where == "posted") Engine.Post(() => Fail("posted"));
            if (Where == "load completion") Engine.Scenes.LoadAsync("empty", _ => Fail("load completion"));
            if (Where == "scene build") Engine.Scenes.Load("broken");
        }

        protected override void Frame()
        {
            if (Where == "frame") Fail("frame");
        }

        public void DrawUi(IPainter2D painter)
        {
            if (Where == "ui") Fail("ui");
        }

        private IEnumerator<RoutineStep?> FailingRoutine()
        {
            yield return null;
            // Placed after the first yield, so the fault arises when the engine resumes the
            // routine.
            Fail("routine");
        }

        /// <summary>
        /// The single throwing point: its name is looked for in the logged stack, so renaming or
        /// inlining it by hand affects the assertion below.
        /// </summary>
        public static void Fail(string where) => throw new FormatException($"fault in {where}");
    }

    [Theory]
    [InlineData("frame", "Faulty.frame on 'obj' failed")]
    [InlineData("routine", "Routine failing of Faulty on obj failed")]
    [InlineData("posted", "Main-thread callback failed")]
    [InlineData("load completion", "Scene load completion for 'empty' failed")]
    [InlineData("scene build", "Scene 'broken' failed to build")]
    [InlineData("ui", "Drawing Faulty on 'obj' failed")]
    public void A_fault_is_logged_with_its_type_and_the_stack_goes_to_the_file(string where, string context)
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-boundary-").FullName;
        try
        {
            var folders = AppFolders.Resolve(dir);
            var file = Path.Combine(folders.Logs, "test.log");
            var lines = new List<(LogLevel Level, string Line)>();
            // The log is closed at the end of this block, before the file is read back.
            using (var log = new Log(file, LogLevel.Info, TextWriter.Null))
            {
                log.AddListener((level, line) => lines.Add((level, line)));
                var engine = new AppEngine(folders, log, new JsonFileSettingsStore(folders.SettingsFile, log),
                    new EncryptedFileCredentialStore(folders.CredentialsFile, folders.KeyFolder, log), hasGraphics: false);
                engine.Scenes.Register("empty", _ => { });
                // The fault here comes from the scene's own builder function, reached through
                // Load("broken") in Start.
                engine.Scenes.Register("broken", _ => Faulty.Fail("scene build"));
                new SceneObject(engine, "obj").AddComponent(new Faulty { Where = where });
                var host = new HeadlessHost(engine);
                // Four frames leave time for faults that come later than Start, such as the
                // resumed routine or the scene load.
                host.Run(4);
                host.Dispose();
            }
            // Faults of every frame are told once; their repeats are counted on a line of their own.
            var error = Assert.Single(lines, l => l.Level == LogLevel.Error && !l.Line.EndsWith("in the last second)"));
            // Listeners get the short type name and the message, without the stack.
            Assert.Equal($"{context}: FormatException: fault in {where}", error.Line);
            // The file puts the full type name and the stack on the same line as the error, so one
            // matching line must hold both.
            var logged = Assert.Single(File.ReadAllLines(file), l => l.Contains("[ERROR]") && !l.EndsWith("in the last second)"));
            Assert.Contains("System.FormatException: fault in " + where, logged);
            // Reflection writes a nested type with '+', while a stack trace prints '.', hence the
            // replacement.
            Assert.Contains($"at {typeof(Faulty).FullName!.Replace('+', '.')}.{nameof(Faulty.Fail)}", logged);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
