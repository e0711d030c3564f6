using ArStudio.ContentBuilder;

namespace ArStudio.Content.Tests;

/// <summary>The real content, built once into a temporary folder for the tests that need it.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Folder = Directory.CreateTempSubdirectory("arstudio-built-content-").FullName;
        Keys = CatalogBuilder.Build(Folder);
    }

    public string Folder { get; }
    public IReadOnlyList<string> Keys { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
