namespace ArStudio.Platform.Host;

/// <summary>Opens web addresses in the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https URL; anything else is refused with a log line. True when a browser was started.</summary>
    bool Open(string url);
}
