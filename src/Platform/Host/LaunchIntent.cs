namespace ArStudio.Platform.Host;

/// <summary>How to start an installed app: its id and the program with its arguments (never run through a shell).</summary>
public sealed record LaunchIntent(string Package, string Program, IReadOnlyList<string> Arguments);
