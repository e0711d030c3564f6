/*
 * Checks the text table of packaged assets: one header, one row per asset, with sizes converted
 * from bytes.
 */
using ArStudio.App.Commands;

namespace ArStudio.App.Tests.Commands;

public class AssetsCommandTests
{
    [Fact]
    public void The_list_has_a_header_and_sizes_in_KB_in_columns()
    {
        var lines = AssetsCommand.Listing([("Zebra", "model", "Zebra", 218168), ("Faces/10", "sprite", "Sunglasses", 512)]).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Matches(@"^KEY +TYPE +NAME +SIZE$", lines[0]);
        Assert.Matches(@"^Zebra +model +Zebra +213\.1 KB$", lines[1]);
        Assert.Matches(@"^Faces/10 +sprite +Sunglasses +0\.5 KB$", lines[2]);
        // A single distinct line length means the columns are padded; 218168 / 1024 = 213.05,
        // shown as 213.1.
        Assert.Single(lines.Select(l => l.Length).Distinct());
    }
}
