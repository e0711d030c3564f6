/*
 * Keeps log lines out of standard output, where the sweep prints its measurements, and marks
 * warnings and errors with a prefix.
 */
using ArStudio.Vision;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>Writes vision log lines to standard error.</summary>
public sealed class ConsoleVisionLog : IVisionLog
{
    public void Info(string message) => Console.Error.WriteLine(message);

    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("error: " + message);
}
