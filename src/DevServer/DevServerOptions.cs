namespace ArStudio.DevServer;

/// <summary>Where the development server keeps its data and which app it serves.</summary>
public sealed class DevServerOptions
{
    /// <summary>The app id the development provider registers; the app's default WeChat app id when it uses this server.</summary>
    public const string DefaultAppId = "wxdevarstudio0001";

    /// <summary>The SQLite file with identities, users and sessions.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The app id registered with the development provider.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>A real WeChat-shaped provider for the backend to use instead of this server's own; null for the built-in one.</summary>
    public Uri? ProviderOrigin { get; init; }

    /// <summary>The app secret at that provider; unused (generated and kept in the database) for the built-in one.</summary>
    public string? AppSecret { get; init; }

    /// <summary>A content folder (catalog and bundles) to serve under "/content/"; null serves none.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Receives the server's log lines (warnings and worse) besides the console; null for the console only.</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? ExtraLogger { get; init; }

    /// <summary>How long a backend session token stays valid.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Live sessions an account keeps; a new sign-in beyond these revokes the oldest.</summary>
    public int MaxSessionsPerUser { get; init; } = 10;

    /// <summary>
    /// The Host header values the server answers (without port); any other is refused, so that a page on another
    /// name (DNS rebinding) cannot reach this loopback server. The loopback names by default.
    /// </summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = ["127.0.0.1", "localhost", "[::1]"];

    /// <summary>The clock for expiry; the system clock unless a test sets one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
