using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// Reads raylib's mouse and keyboard for the window host. raylib keeps only the state at each poll,
/// so a click shorter than the time between two polls vanishes; besides the poll that ends each
/// drawn frame, the engine may ask for more in the middle of a frame, and every poll is folded into
/// the next frame's input. Key taps are read from raylib's queue of presses as well, which keeps a
/// tap that went down and up within one poll; a click that did so is told by the X server's own
/// button events (<see cref="X11RawButtons"/>) and counts as down at that poll.
/// </summary>
public sealed class WindowInput : IDisposable
{
    private readonly InputLatch _latch = new();
    private readonly X11RawButtons? _raw;
    private readonly List<X11RawButtons.Press> _presses = new();
    private readonly ShortClick _left = new(1, MouseButton.Left), _right = new(3, MouseButton.Right);

    /// <summary>Makes <paramref name="input"/>'s mid-frame polls read this window.</summary>
    public WindowInput(InputState input, Log log)
    {
        input.SetPoller(Poll);
        _raw = X11RawButtons.TryOpen(out string? why);
        if (_raw is null) log.Info($"Window input: clicks shorter than a poll are not seen ({why})");
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>The input of the frame about to run (raylib polled at the end of the previous one).</summary>
    public InputSnapshot ReadFrame() => _latch.TakeFrame(Sample());

    private void Poll()
    {
        Raylib.PollInputEvents();
        _latch.Add(Sample());
    }

    private InputSample Sample()
    {
        _presses.Clear();
        _raw?.Drain(_presses);
        bool onWindow = Raylib.IsCursorOnScreen();
        var keys = new HashSet<Key>();
        foreach (var (rl, key) in KeyMap)
            if (Raylib.IsKeyDown(rl)) keys.Add(key);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.TryGetValue((KeyboardKey)k, out var key)) keys.Add(key);
        var typed = new System.Text.StringBuilder();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) typed.Append(char.ConvertFromUtf32(c));
        return new InputSample
        {
            Mouse = Raylib.GetMousePosition(),
            Left = _left.IsDown(_presses, onWindow),
            Right = _right.IsDown(_presses, onWindow),
            Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
            Wheel = Raylib.GetMouseWheelMove(),
            KeysDown = keys,
            TypedText = typed.ToString(),
        };
    }

    /// <summary>
    /// A button as raylib sees it at a poll, or down when the X server pressed and released it since the last poll
    /// without raylib seeing it down in between.
    /// </summary>
    private sealed class ShortClick(int xButton, MouseButton button)
    {
        private bool _pressed, _seenDown;

        public bool IsDown(List<X11RawButtons.Press> presses, bool onWindow)
        {
            bool down = Raylib.IsMouseButtonDown(button);
            if (down) _seenDown = true;
            bool lost = false;
            foreach (var p in presses)
            {
                if (p.Button != xButton) continue;
                if (p.Down) (_pressed, _seenDown) = (true, down);
                else
                {
                    lost |= _pressed && !_seenDown && !down;
                    _pressed = false;
                }
            }
            return down || lost && onWindow;
        }
    }

    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>
        {
            [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Enter] = Key.Enter, [KeyboardKey.Space] = Key.Space,
            [KeyboardKey.Tab] = Key.Tab, [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.Left] = Key.Left,
            [KeyboardKey.Right] = Key.Right, [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down,
            [KeyboardKey.LeftControl] = Key.LeftControl, [KeyboardKey.RightControl] = Key.RightControl, [KeyboardKey.LeftShift] = Key.LeftShift,
        };
        for (int i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = Key.Digit0 + i;
        return map;
    }
}
