using System.Collections.Concurrent;

namespace ArStudio.DevServer.Identity;

/// <summary>Pending login requests: the page hands out a one-time ticket, and only its approval may redirect with a code.</summary>
public sealed class LoginTickets(TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private readonly ConcurrentDictionary<string, LoginRequest> pending = new();

    /// <summary>Stores the request and returns its ticket.</summary>
    public string Open(LoginRequest request)
    {
        foreach (var stale in pending.Where(p => p.Value.Opened + Lifetime < clock.GetUtcNow()).Select(p => p.Key).ToList())
            pending.TryRemove(stale, out _);
        var ticket = Secrets.NewToken(16);
        pending[ticket] = request with { Opened = clock.GetUtcNow() };
        return ticket;
    }

    /// <summary>Takes the request of a ticket once; null when the ticket is unknown, used or stale.</summary>
    public LoginRequest? Take(string ticket) =>
        pending.TryRemove(ticket, out var request) && request.Opened + Lifetime >= clock.GetUtcNow() ? request : null;
}

