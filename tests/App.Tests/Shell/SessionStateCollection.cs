namespace ArStudio.App.Tests.Shell;

/// <summary>Tests that touch the process-wide session state run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class SessionStateCollection
{
    public const string Name = "Session state";
}
