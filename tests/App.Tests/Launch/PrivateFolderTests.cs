/*
 * Creates a headless engine on a data folder in one of three starting states, shuts it down and
 * reads the Unix modes it left behind. A root that is new or holds the app's own log must end up
 * open to its owner only. A root that holds something else keeps its mode, but the logs and keys
 * folders and the log file inside it must still be private.
 */
using ArStudio.App.Launch;
using ArStudio.Platform.Assets;

namespace ArStudio.App.Tests.Launch;

/// <summary>The private folder, its logs and the log file are open to the current user only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateFolderTests
{
    private const UnixFileMode Folder0700 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The three groups are owner, group and others, so this is 0755.
    /// </summary>
    private const UnixFileMode OpenToAll = (UnixFileMode)0b_111_101_101;

    public enum Before { Nothing, AnOpenAppFolderAndLog, AnOpenFolderOfSomethingElse }

    [Theory]
    [InlineData(Before.Nothing, true)]
    [InlineData(Before.AnOpenAppFolderAndLog, true)]
    [InlineData(Before.AnOpenFolderOfSomethingElse, false)]
    public async Task The_log_and_its_folders_are_owner_only(Before before, bool rootNarrowed)
    {
        string parent = Directory.CreateTempSubdirectory("arstudio-modes-").FullName;
        // The root is a child of the temporary folder because that folder already exists and is
        // created as 0700, which would prove nothing about the app.
        string root = Path.Combine(parent, "data");
        try
        {
            if (before != Before.Nothing)
            {
                Directory.CreateDirectory(root);
                // The mode is set explicitly, since the one a new folder gets depends on the
                // umask.
                File.SetUnixFileMode(root, OpenToAll);
            }
            if (before == Before.AnOpenAppFolderAndLog)
            {
                Directory.CreateDirectory(Path.Combine(root, "logs"));
                File.SetUnixFileMode(Path.Combine(root, "logs"), OpenToAll);
                File.WriteAllText(Path.Combine(root, "logs", "arstudio.log"), "an older run\n");
                // This is 0644: a log that others could read must be narrowed too, not only a new
                // one.
                File.SetUnixFileMode(Path.Combine(root, "logs", "arstudio.log"), (UnixFileMode)0b_110_100_100);
            }
            if (before == Before.AnOpenFolderOfSomethingElse) File.WriteAllText(Path.Combine(root, "notes.txt"), "not the app's");

            var engine = AppRunner.CreateEngine(new AppOptions { Headless = true, DataDir = root }, TextWriter.Null);
            engine.Log.Info("openid of someone");
            // The asset store fills its cache in the background: let it finish before the folder goes.
            await ((AssetStore)engine.Services.Get<IAssetStore>()).Repository;
            engine.Shutdown();
            engine.Log.Dispose();

            Assert.Equal(rootNarrowed ? Folder0700 : OpenToAll, File.GetUnixFileMode(root));
            Assert.Equal(Folder0700, File.GetUnixFileMode(Path.Combine(root, "logs")));
            Assert.Equal(Folder0700, File.GetUnixFileMode(Path.Combine(root, "keys")));
            Assert.Equal(File0600, File.GetUnixFileMode(Path.Combine(root, "logs", "arstudio.log")));
        }
        finally { Directory.Delete(parent, recursive: true); }
    }
}
