/*
 * Checks how the log writes exceptions: a short console line, a file line that adds the stack, and
 * repeated faults folded into a count once a second. The first test writes to a real file in a
 * temporary folder and disposes the log before reading it. The repeat tests give no file path,
 * collect lines through a listener and hand the log a clock they set themselves, so no test has to
 * wait for real time.
 */
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Tests.Engine;

public class LogTests
{
    /// <summary>A clock that moves only when told.</summary>
    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>
    /// Throws and catches the exception so that it carries a stack trace; one that is only
    /// constructed has a null StackTrace.
    /// </summary>
    private static Exception Thrown(Func<Exception> make)
    {
        try { throw make(); }
        catch (Exception e) { return e; }
    }

    /// <summary>
    /// The line break in the message must come out as a backslash and an n, or the entry would
    /// split in two. The method's own name is what the test looks for in the logged stack.
    /// </summary>
    private static void ThrowsDeepInside() => throw new InvalidOperationException("boom\nsecond line");

    [Fact]
    public void An_exception_is_one_short_line_on_the_console_and_one_line_with_its_stack_in_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("arstudio-log-").FullName;
        try
        {
            var console = new StringWriter();
            string file = Path.Combine(dir, "app.log");
            using (var log = new Log(file, LogLevel.Info, console))
            {
                Exception e;
                // The second throw is never reached. It is there because the compiler cannot tell
                // that the call always throws, and would otherwise reject e as unassigned below.
                try { ThrowsDeepInside(); throw null!; }
                catch (Exception caught) { e = caught; }
                log.Exception("Thing.frame on 'x' failed", e);
            }
            var consoleLine = Assert.Single(console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.EndsWith("[ERROR] Thing.frame on 'x' failed: InvalidOperationException: boom\\nsecond line", consoleLine);
            // ReadAllLines splits at every line break, so a single element shows that those in the
            // message and the stack were all replaced.
            var fileLine = Assert.Single(File.ReadAllLines(file));
            Assert.StartsWith(consoleLine + " | System.InvalidOperationException: boom", fileLine);
            Assert.Contains(nameof(ThrowsDeepInside), fileLine);
            Assert.Contains("   at ", fileLine);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // Faults at the given milliseconds; "flush" marks the engine's end-of-frame call at that time, "close" the log's end.
    [Theory]
    [InlineData("0 100 500 flush@1200", "A: IOException: x|A: IOException: x (repeated 2 times in the last second)")]
    [InlineData("0 1500", "A: IOException: x|A: IOException: x")]
    [InlineData("0 400 flush@900 close@950", "A: IOException: x|A: IOException: x (repeated once in the last second)")]
    [InlineData("0 100 200 300 400 500 600 700 800 900 1000 1100 1200 1300 1400 1500 1600 1700 1800 1900 2000 2100 close@2150",
        "A: IOException: x|A: IOException: x (repeated 9 times in the last second)|A: IOException: x (repeated 10 times in the last second)|A: IOException: x (repeated 2 times in the last second)")]
    public void A_repeating_fault_is_counted_and_reported_once_a_second(string events, string expected)
    {
        var clock = new ManualClock();
        var start = clock.Now;
        var lines = new List<string>();
        var log = new Log(null, LogLevel.Info, TextWriter.Null, clock);
        log.AddListener((_, line) => lines.Add(line));
        foreach (var ev in events.Split(' '))
        {
            var parts = ev.Split('@');
            // The last part is the time both for "100" and for "flush@1200". The clock is set
            // before the call, so the log sees the event at its own time.
            clock.Now = start.AddMilliseconds(int.Parse(parts[^1]));
            switch (parts[0])
            {
                case "flush": log.FlushRepeats(); break;
                case "close": log.Dispose(); break;
                default: log.Exception("A", Thrown(() => new IOException("x"))); break;
            }
        }
        // In the longest row the fault at 0 is told in full and 100 to 900 make 9 repeats. The
        // fault at 1000 brings out that count and starts the next, 1000 to 1900 make 10, and
        // closing reports the 2 left over.
        Assert.Equal(expected.Split('|'), lines);
    }

    [Fact]
    public void Faults_of_other_places_or_other_types_are_each_told_in_full()
    {
        var lines = new List<string>();
        var log = new Log(null, LogLevel.Info, TextWriter.Null, new ManualClock());
        log.AddListener((_, line) => lines.Add(line));
        log.Exception("A", Thrown(() => new IOException("x")));
        log.Exception("B", Thrown(() => new IOException("x")));
        log.Exception("A", Thrown(() => new FormatException("y")));
        // Same place and type as the first fault, with the clock standing still, so it counts as a
        // repeat although its message differs. That is why three lines are expected from four
        // faults.
        log.Exception("A", Thrown(() => new IOException("z")));
        Assert.Equal(new[] { "A: IOException: x", "B: IOException: x", "A: FormatException: y" }, lines);
    }
}
