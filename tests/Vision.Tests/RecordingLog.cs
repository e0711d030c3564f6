/*
 * Appends all three levels to one list in call order, so a test can check the sequence across
 * levels too.
 */
namespace ArStudio.Vision.Tests;

/// <summary>Keeps every log line with its level.</summary>
internal sealed class RecordingLog : IVisionLog
{
    public List<(string Level, string Message)> Lines { get; } = [];

    public void Info(string message) => Lines.Add(("info", message));

    public void Warning(string message) => Lines.Add(("warning", message));

    public void Error(string message) => Lines.Add(("error", message));
}
