/*
 * Lets a user list the asset catalog, or size and fetch one key's bundles, without opening the
 * app's window. Run checks the verb and its KEY, parses the remaining arguments as app options,
 * then builds a headless engine just to reach its asset store. The async store calls are waited
 * for in place, so the command ends only when its work has. Results go to standard output, while
 * errors and download progress go to standard error, so a script can read the results alone. Exit
 * code 2 means bad arguments, 1 an unknown key, an empty catalog or a store failure.
 */
using ArStudio.App.Launch;
using ArStudio.Platform.Assets;

namespace ArStudio.App.Commands;

/// <summary>"./run assets list | download-size KEY | download KEY": the asset store from the command line.</summary>
public static class AssetsCommand
{
    public const string Usage = """
        Usage: ./run assets list                 every key with its type, name and bundle size (a header line first)
               ./run assets download-size KEY    bytes of KEY's bundles not yet in the cache
               ./run assets download KEY         fetch KEY's bundles into the cache
          Options: --data-dir DIR (the private folder holding the cache)
        """;

    public static readonly Subcommand Command = new("assets", "list the content keys, show or fetch what a key still needs", Run);

    private static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        string verb = args[0];
        // Index of the first option: "list" has none before it, the other verbs have KEY at
        // args[1]. The length check below relies on it, so "download" alone (1 < 2) ends there and
        // args[1] is safe to read later.
        int rest = verb == "list" ? 1 : 2;
        if (verb is not ("list" or "download-size" or "download") || args.Length < rest)
        {
            Console.Error.WriteLine(verb is "download-size" or "download" ? $"error: {verb} needs a KEY" : $"error: unknown assets command '{verb}'");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var options = AppOptions.Parse(args[rest..], out string? error);
        if (options is null)
        {
            Console.Error.WriteLine($"error: {error}");
            return 2;
        }
        var engine = AppRunner.CreateEngine(options with { Headless = true, LogLevel = Platform.Engine.LogLevel.Warning });
        try
        {
            // The cast needs the registered service to be an AssetStore, as Repository is reached
            // through that class.
            var store = (AssetStore)engine.Services.Get<IAssetStore>();
            var repo = store.Repository.GetAwaiter().GetResult();
            switch (verb)
            {
                case "list":
                    foreach (var line in Listing(repo.Catalog.Entries.Select(e => (e.Key, e.Kind.ToString().ToLowerInvariant(), e.Name, e.AllBundles.Sum(b => b.Size)))))
                        Console.WriteLine(line);
                    // An empty catalog still prints the header line, but exits with 1.
                    return repo.Catalog.Entries.Count > 0 ? 0 : 1;
                case "download-size":
                    if (repo.DownloadSize(args[1]) is not { } size) return Unknown(args[1]);
                    Console.WriteLine(size);
                    return 0;
                default:
                    // Taken before the download because it counts what the cache lacks; a null
                    // size, for an unknown key, becomes -1.
                    long total = repo.DownloadSize(args[1]) ?? -1;
                    if (total < 0) return Unknown(args[1]);
                    repo.DownloadAsync(args[1], p => Console.Error.Write($"\r{p.BytesDone}/{p.BytesTotal} bytes")).GetAwaiter().GetResult();
                    Console.Error.WriteLine();
                    Console.WriteLine($"downloaded {total} bytes");
                    return 0;
            }
        }
        catch (BundleIntegrityException e)
        {
            Console.Error.WriteLine($"error: refused {e.Message}");
            return 1;
        }
        catch (CatalogUnavailableException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        finally
        {
            engine.Log.Dispose();
        }
    }

    /// <summary>The list's lines: a header, then a row per key with its bundles' size in KB.</summary>
    public static IEnumerable<string> Listing(IEnumerable<(string Key, string Type, string Name, long Bytes)> entries)
    {
        yield return $"{"KEY",-16} {"TYPE",-6} {"NAME",-22} {"SIZE",12}";
        // The 9-wide number plus " KB" fills the header's 12 columns; 1536 bytes shows as 1.5 KB,
        // with a point in every locale.
        foreach (var (key, type, name, bytes) in entries)
            yield return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{key,-16} {type,-6} {name,-22} {bytes / 1024.0,9:0.0} KB");
    }

    private static int Unknown(string key)
    {
        Console.Error.WriteLine($"error: no asset with key '{key}'");
        return 1;
    }
}
