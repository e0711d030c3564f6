/*
 * Dispatches the command line: a first argument naming a subcommand hands it the remaining
 * arguments and its exit code is returned; otherwise the arguments parse as options, where a parse
 * error returns 2 and help or the scene list returns 0 before an engine is built.
 */
using ArStudio.App.Commands;
using ArStudio.App.Launch;
using ArStudio.App.Scenes;

if (args.Length > 0 && Subcommands.Find(args[0]) is { } command)
    return command.Run(args[1..]);

var options = AppOptions.Parse(args, out string? error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error} (./run --help lists the options)");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(AppOptions.Usage);
    if (Subcommands.All.Count > 0)
    {
        Console.WriteLine("Subcommands:");
        foreach (var c in Subcommands.All) Console.WriteLine($"  {c.Name,-18}  {c.Summary}");
    }
    return 0;
}
if (options.ListScenes)
{
    foreach (var (name, _) in SceneCatalog.All) Console.WriteLine(name);
    return 0;
}
return AppRunner.Run(options);
