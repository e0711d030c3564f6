using ArStudio.ContentBuilder;

// Builds the content catalog (models, icons, catalog.json) into the folder given as the first argument.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ArStudio.ContentBuilder OUTPUT_FOLDER");
    return 2;
}
var written = CatalogBuilder.Build(args[0]);
Console.WriteLine($"content: {written.Count} keys written to {Path.GetFullPath(args[0])}");
return 0;
