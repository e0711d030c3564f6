namespace ArStudio.Platform.Host;

/// <summary>Knows the installed apps and how to launch them.</summary>
public interface IPackageManager
{
    /// <summary>The launch intent of an installed app, or null when it is not installed, has no launcher, or the id is refused.</summary>
    LaunchIntent? getLaunchIntentForPackage(string package);
}
