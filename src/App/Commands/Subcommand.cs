namespace ArStudio.App.Commands;

/// <summary>A command-line subcommand such as "./run track …": it gets the arguments after its name and returns the exit code.</summary>
public sealed record Subcommand(string Name, string Summary, Func<string[], int> Run);
