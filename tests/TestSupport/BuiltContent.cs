using ArStudio.ContentBuilder;

namespace ArStudio.TestSupport;

/// <summary>The real content, built once per test process into a temporary folder for the tests that need it.</summary>
public sealed class BuiltContent
{
    private static readonly Lazy<BuiltContent> Built = new(() => new BuiltContent());

    private BuiltContent()
    {
        Folder = Directory.CreateTempSubdirectory("arstudio-built-content-").FullName;
        Keys = CatalogBuilder.Build(Folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        };
    }

    public static BuiltContent Shared => Built.Value;

    public string Folder { get; }
    public IReadOnlyList<string> Keys { get; }
}
