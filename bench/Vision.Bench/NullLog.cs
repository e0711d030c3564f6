namespace ArStudio.Vision.Bench;

/// <summary>Ignores log lines; a model that fails to load stops the benchmark.</summary>
public sealed class NullLog : IVisionLog
{
    public void Info(string message) { }

    public void Warning(string message) { }

    public void Error(string message) => throw new InvalidOperationException(message);
}
