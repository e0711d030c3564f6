using System.Reflection;
using System.Runtime.InteropServices;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace Kaomi;

/// <summary>The versions the example menu shows, each asked of its library at run time.</summary>
public static class LibraryVersions
{
    /// <summary>The app's own version (without the build's commit).</summary>
    public static string AppVersion
    {
        get
        {
            var assembly = typeof(LibraryVersions).Assembly;
            string v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "?";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>
    /// "OpenCV 4.x / dlib 19.x / raylib 5.x / .NET 10.x / OS (arch)". A library that cannot be loaded is named
    /// with "unavailable" and its failure logged once.
    /// </summary>
    public static string Describe(Log log) => string.Join(" / ",
        Ask("OpenCV", () => Cv2.GetVersionString() ?? "?", log),
        Ask("dlib", () => FaceLandmarkDetector.DlibVersion, log),
        EngineVersion.Text,
        ".NET " + Environment.Version,
        RuntimeInformation.OSDescription + " (" + RuntimeInformation.OSArchitecture + ")");

    private static string Ask(string library, Func<string> version, Log log)
    {
        try
        {
            return library + " " + version();
        }
        catch (Exception e) when (e is ArStudio.Vision.Native.DlibShimException or DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            log.Exception($"The version of {library} could not be read", e);
            return library + " unavailable";
        }
    }
}
