/*
 * Holds the subcommands in one fixed table and finds them by exact, case-sensitive name, giving
 * null for a name that is not there.
 */
using ArStudio.Platform.Settings;
using ArStudio.Vision.Tracking;

namespace ArStudio.App.Commands;

/// <summary>The subcommands of the app's command line, by name.</summary>
public static class Subcommands
{
    /// <summary>
    /// The track entry is built in place: its lambda supplies the console writers, the packaged
    /// root and a function that finds the private root for a given data folder.
    /// </summary>
    public static readonly IReadOnlyList<Subcommand> All = new Subcommand[]
    {
        DevServerCommand.Command,
        new(TrackCommand.Name, "track the head through a video file: one JSON line a frame", a =>
            TrackCommand.Run(a, Console.Out, Console.Error, AppFolders.Resolve(null).PackagedRoot, dataDir => AppFolders.Resolve(dataDir).PrivateRoot)),
        SurfaceTrackCommand.Command,
        ViewCommand.Command,
        AssetsCommand.Command,
        MenuShots.Command,
        SurfaceShots.Command,
        SelfieShots.Command,
    };

    public static Subcommand? Find(string name) => All.FirstOrDefault(c => c.Name == name);
}
