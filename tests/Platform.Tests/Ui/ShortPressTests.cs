using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.Platform.Tests.Ui;

/// <summary>Presses shorter than a frame, read by polls in the middle of frames, through a fake device poller.</summary>
public class ShortPressTests
{
    private static readonly Vector2 OnButton = new(50, 50);

    /// <summary>A UI fixture whose frames start from a latch fed by scripted device polls.</summary>
    private sealed class PolledFixture : IDisposable
    {
        private readonly InputLatch _latch = new();
        private readonly Queue<InputSample> _polls = new();

        public PolledFixture()
        {
            Ui = new UiFixture(c => UiKit.Button(c, "B", "B", () => Clicks++).Owner.Rect().At(0, 0, 100, 100));
            Ui.Engine.Input.SetPoller(() => { if (_polls.TryDequeue(out var s)) _latch.Add(s); });
        }

        public UiFixture Ui { get; }
        public int Clicks { get; private set; }
        public InputState Input => Ui.Engine.Input;

        /// <summary>One frame: the devices as read at its start, then what the mid-frame polls read.</summary>
        public void Frame(InputSample atStart, params InputSample[] midFrame)
        {
            Ui.Host.Inject(_latch.TakeFrame(atStart));
            foreach (var s in midFrame) _polls.Enqueue(s);
            Ui.Host.Step();
            Assert.Empty(_polls);
        }

        public void Dispose() => Ui.Dispose();
    }

    private static InputSample Mouse(char state) => new() { Mouse = OnButton, Left = state == 'd' };

    // Each frame is written as the mouse at its start, then at its mid-frame polls: d down, u up.
    [Theory]
    [InlineData("udu,u,u", "-,down,up", "-,Began,Ended", 1)]      // pressed and released within one frame
    [InlineData("ud,d,d,u", "-,down,held,up", "-,Began,Stationary,Ended", 1)]
    [InlineData("d,u", "down,up", "Began,Ended", 1)]
    [InlineData("uuu,u", "-,-", "-,-", 0)]
    public void A_press_seen_by_any_poll_of_a_frame_counts_in_the_next(string frames, string pointer, string touches, int clicks)
    {
        using var f = new PolledFixture();
        var seenPointer = new List<string>();
        var seenTouches = new List<string>();
        foreach (var frame in frames.Split(','))
        {
            f.Frame(Mouse(frame[0]), frame.Skip(1).Select(Mouse).ToArray());
            seenPointer.Add(f.Input.PointerWentDown ? "down" : f.Input.PointerWentUp ? "up" : f.Input.PointerPressed ? "held" : "-");
            seenTouches.Add(f.Input.TouchCount == 0 ? "-" : string.Join("+", f.Input.Touches.Select(t => t.Phase)));
        }
        Assert.Equal(pointer, string.Join(",", seenPointer));
        Assert.Equal(touches, string.Join(",", seenTouches));
        Assert.Equal(clicks, f.Clicks);
    }

    [Fact]
    public void A_key_tapped_between_two_polls_goes_down_then_up_and_typed_text_keeps_its_order()
    {
        using var f = new PolledFixture();
        var escape = new InputSample { KeysDown = new HashSet<Key> { Key.Escape }, TypedText = "a" };
        f.Frame(new InputSample(), escape, new InputSample { TypedText = "b" });
        Assert.False(f.Input.GetKey(Key.Escape));

        f.Frame(new InputSample { TypedText = "c" });
        Assert.True(f.Input.GetKeyDown(Key.Escape));
        Assert.Equal("abc", f.Input.TypedText);

        f.Frame(new InputSample());
        Assert.True(f.Input.GetKeyUp(Key.Escape));
        Assert.Equal("", f.Input.TypedText);
    }
}
