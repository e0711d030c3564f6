using ArStudio.Platform.Engine;
using ArStudio.Vision;

namespace ArStudio.App.Launch;

/// <summary>The vision code's log lines into the engine's log.</summary>
public sealed class EngineVisionLog(Log log) : IVisionLog
{
    public void Info(string message) => log.Info(message);

    public void Warning(string message) => log.Warning(message);

    public void Error(string message) => log.Error(message);
}
