/*
 * Checks that registering the recording services gives the gallery the folder from the settings,
 * or the default videos folder when none is set.
 */
using ArStudio.App.Recording;
using ArStudio.Platform.Recording;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.App.Tests.Recording;

public sealed class RecordingServicesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Videos_go_to_the_chosen_folder_or_else_the_videos_folder(bool chosen)
    {
        using var test = new TestEngine();
        string folder = Path.Combine(test.Root, "My clips");
        // Stored before Register; otherwise the key stays unset and the default applies.
        if (chosen) test.Engine.Settings.SetString(RecordingSettings.VideosFolderKey, folder);
        RecordingServices.Register(test.Engine);
        Assert.Equal(chosen ? folder : test.Folders.VideosFolder, test.Engine.Services.Get<Gallery>().Folder);
    }
}
