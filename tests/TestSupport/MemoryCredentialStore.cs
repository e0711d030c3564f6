using System.Collections.Concurrent;
using ArStudio.Platform.Settings;

namespace ArStudio.TestSupport;

/// <summary>A credential store in memory, for tests that look at what was stored.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    public ConcurrentDictionary<string, string> Values { get; } = new();

    public string Get(string key) => Values.GetValueOrDefault(key) ?? "";

    public void Set(string key, string value) => Values[key] = value;
}
