using ArStudio.Platform.Rendering;

namespace ArStudio.Platform.Assets;

/// <summary>
/// Textures the asset store loaded, by key, each with a count of its users; the last user's
/// release frees it. Headless an entry holds no texture but is counted all the same. Main thread only.
/// </summary>
internal sealed class SharedTextures
{
    private sealed class Entry(GpuTexture? texture)
    {
        public GpuTexture? Texture { get; } = texture;
        public int Users { get; set; } = 1;
    }

    private readonly Dictionary<object, Entry> _entries = new();

    /// <summary>Textures held for at least one user.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds a user to the texture under <paramref name="key"/>; false when none is held yet.</summary>
    public bool TryAddUser(object key, out GpuTexture? texture)
    {
        texture = null;
        if (!_entries.TryGetValue(key, out var entry)) return false;
        entry.Users++;
        texture = entry.Texture;
        return true;
    }

    /// <summary>Holds a newly loaded texture (null headless) for its first user.</summary>
    public void Add(object key, GpuTexture? texture) => _entries.Add(key, new Entry(texture));

    /// <summary>One user lets go; the last one frees the texture.</summary>
    public void RemoveUser(object key)
    {
        if (!_entries.TryGetValue(key, out var entry)) return;
        if (--entry.Users > 0) return;
        _entries.Remove(key);
        entry.Texture?.Dispose();
    }
}
