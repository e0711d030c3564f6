namespace ArStudio.Vision;

/// <summary>Where the vision code writes its log lines; the app wires it to its engine log.</summary>
public interface IVisionLog
{
    void Info(string message);

    void Warning(string message);

    void Error(string message);
}
