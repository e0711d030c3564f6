using ArStudio.Platform.Engine;
using ArStudio.TestSupport;
using Xunit;

namespace ArStudio.Platform.Tests.Rendering;

/// <summary>The frame's UI pass: ascending sort order, ties in the order the drawables were added, inactive ones left out.</summary>
public sealed class UiPassOrderTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    // drawables as label:sortOrder in the order they are added (a trailing ! is inactive), the order drawn
    [InlineData("a:0 b:1 c:2", "a b c")]
    [InlineData("a:3 b:1 c:2 d:1 e:0", "e b d c a")]
    [InlineData("a:5 b:5 c:5", "a b c")]
    [InlineData("a:-10 b:100 c:0! d:0", "a d b")]
    [InlineData("a:1!", "")]
    public void Every_frame_draws_each_active_drawable_once_in_sort_order_ties_as_added(string drawables, string drawn)
    {
        var journal = new List<string>();
        foreach (string entry in drawables.Split(' '))
        {
            string[] parts = entry.TrimEnd('!').Split(':');
            var obj = new SceneObject(_t.Engine, parts[0]);
            obj.AddComponent(new JournalDrawable(parts[0], int.Parse(parts[1]), journal));
            if (entry.EndsWith('!')) obj.SetActive(false);
        }
        for (int frame = 0; frame < 3; frame++)
        {
            journal.Clear();
            _t.Frames(1);
            Assert.Equal(drawn, string.Join(' ', journal));
        }
    }
}
