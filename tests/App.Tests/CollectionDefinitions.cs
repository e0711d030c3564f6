namespace ArStudio.App.Tests;

/// <summary>Tests that touch the process-wide session state run one after another.</summary>
[CollectionDefinition("session state", DisableParallelization = true)]
public sealed class SessionStateCollection;

/// <summary>Tests that open the app's window (one raylib window per process) run one after another.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection;
