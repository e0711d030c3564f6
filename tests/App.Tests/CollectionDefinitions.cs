namespace ArStudio.App.Tests;

/// <summary>Tests that touch the process-wide session state run one after another.</summary>
[CollectionDefinition("session state", DisableParallelization = true)]
public sealed class SessionStateCollection;
