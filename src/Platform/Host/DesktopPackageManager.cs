using System.Text.RegularExpressions;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Host;

/// <summary>
/// The desktop's installed apps: an app id is the name of its desktop entry ("org.gnome.Calculator"
/// for org.gnome.Calculator.desktop), looked up in the XDG application folders in order. Ids with
/// anything but letters, digits, '.', '-' and '_' are refused, so an id can never name a path.
/// </summary>
public sealed partial class DesktopPackageManager : IPackageManager
{
    private readonly IReadOnlyList<string> _applicationDirs;
    private readonly Log _log;

    public DesktopPackageManager(IReadOnlyList<string> applicationDirs, Log log)
    {
        _applicationDirs = applicationDirs;
        _log = log;
    }

    /// <summary>$XDG_DATA_HOME/applications, then each of $XDG_DATA_DIRS/applications, with the standard defaults.</summary>
    public static IReadOnlyList<string> XdgApplicationDirs()
    {
        string home = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } h
            ? h : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        string dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } d ? d : "/usr/local/share:/usr/share";
        return new[] { home }.Concat(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries))
            .Select(p => Path.Combine(p, "applications")).ToList();
    }

    public static bool IsValidId(string? id) => !string.IsNullOrEmpty(id) && IdPattern().IsMatch(id);

    public LaunchIntent? getLaunchIntentForPackage(string package)
    {
        if (!IsValidId(package))
        {
            _log.Warning($"Refused app id '{package}': only letters, digits, '.', '-' and '_' are allowed");
            return null;
        }
        foreach (var dir in _applicationDirs)
        {
            string file = Path.Combine(dir, package + ".desktop");
            if (!File.Exists(file)) continue;
            try
            {
                var entry = DesktopEntry.Parse(File.ReadAllText(file));
                if (!entry.IsLaunchable)
                {
                    _log.Info($"App '{package}' has no launcher ({file})");
                    return null;
                }
                return new LaunchIntent(package, entry.Command[0], entry.Command.Skip(1).ToList());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Reading {file} failed: {e.Message}");
                return null;
            }
        }
        _log.Info($"App '{package}' is not installed");
        return null;
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex IdPattern();
}
