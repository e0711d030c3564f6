namespace ArStudio.App.Launch;

/// <summary>A command-line value that parsed but cannot be used here (a window larger than the screen): one error line, exit code 2.</summary>
public sealed class OptionException(string message) : Exception(message);
