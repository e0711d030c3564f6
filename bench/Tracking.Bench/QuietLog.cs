using ArStudio.Vision;

namespace ArStudio.Tracking.Bench;

/// <summary>The bench's log: warnings and errors to standard error, nothing else.</summary>
internal sealed class QuietLog : IVisionLog
{
    public void Info(string message) { }

    public void Warning(string message) => Console.Error.WriteLine("warning: " + message);

    public void Error(string message) => Console.Error.WriteLine("error: " + message);
}
