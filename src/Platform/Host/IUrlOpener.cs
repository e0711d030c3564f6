namespace ArStudio.Platform.Host;

/// <summary>Opens web addresses in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Opens an http or https URL; anything else is refused with a log line. True when the opening started;
    /// <paramref name="failed"/> hears later, on any thread, why it did not open after all (no browser, say).
    /// </summary>
    bool Open(string url, Action<string>? failed = null);
}
