namespace ArStudio.App.Commands;

/// <summary>The subcommands of the app's command line, by name.</summary>
public static class Subcommands
{
    public static readonly IReadOnlyList<Subcommand> All = new Subcommand[]
    {
        DevServerCommand.Command,
    };

    public static Subcommand? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
