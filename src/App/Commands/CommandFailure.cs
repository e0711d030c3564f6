using ArStudio.Platform.Engine;

namespace ArStudio.App.Commands;

/// <summary>A fault (not bad input) that ends a command: one line on the console, its type and stack in the app's log file.</summary>
internal static class CommandFailure
{
    public const int ExitCode = 1;

    public static int Report(string command, string privateRoot, Exception e, TextWriter console)
    {
        using var log = new Log(Path.Combine(privateRoot, "logs", "arstudio.log"), LogLevel.Error, console);
        log.Exception($"{command} failed", e);
        return ExitCode;
    }
}
