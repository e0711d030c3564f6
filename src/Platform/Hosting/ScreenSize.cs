using System.Runtime.InteropServices;

namespace ArStudio.Platform.Hosting;

/// <summary>
/// The X screen a window would open on, asked before opening one: raylib dies inside InitWindow when GLFW cannot
/// open the display, and a window larger than the screen dies in X.
/// </summary>
public static class ScreenSize
{
    // A display that is there may refuse a connection for a moment (a virtual one resetting as its last client leaves).
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Retry = TimeSpan.FromMilliseconds(100);

    /// <summary>The default screen's size in pixels, or null when there is no X display to ask (Wayland, no libX11).</summary>
    /// <exception cref="InvalidOperationException">An X display is named but does not open.</exception>
    public static (int Width, int Height)? Query()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        try
        {
            var display = Open();
            if (display == IntPtr.Zero)
                throw new InvalidOperationException($"No window could be opened: the display {name} does not answer.");
            try
            {
                int screen = XDefaultScreen(display);
                return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static IntPtr Open()
    {
        var giveUp = DateTime.UtcNow + Patience;
        while (true)
        {
            var display = XOpenDisplay(null);
            if (display != IntPtr.Zero || DateTime.UtcNow >= giveUp) return display;
            Thread.Sleep(Retry);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
