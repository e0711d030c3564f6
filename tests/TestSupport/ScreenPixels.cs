/*
 * Captures the window's area from the root window, so whatever is displayed over that area is
 * captured with it. Read opens its own X connection, syncs, fetches the image at the window's
 * position and splits each 32-bit pixel into three bytes by the image's colour masks. The image
 * and the connection are released even when the conversion throws. The raylib window must already
 * be open in this process.
 */
using System.Runtime.InteropServices;

namespace ArStudio.TestSupport;

/// <summary>What the raylib window shows on the X display (not what its GL context holds), as RGB rows top first.</summary>
public static class ScreenPixels
{
    private const int ZPixmap = 2;

    /// <summary>Reads the top-left <paramref name="width"/> × <paramref name="height"/> pixels of the window, from the screen.</summary>
    public static unsafe byte[] Read(int width, int height)
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        nint display = XOpenDisplay(null);
        if (display == 0) throw new InvalidOperationException("The X display did not open");
        try
        {
            // The window's own connection has sent its picture; ours waits until the server has everything so far.
            XSync(display, 0);
            // The position is relative to the root window and ~0ul selects all bit planes. The
            // rectangle must lie wholly on the root window, or the server answers with a BadMatch
            // error.
            var image = (XImage*)XGetImage(display, XDefaultRootWindow(display), (int)at.X, (int)at.Y, (uint)width, (uint)height, ~0ul, ZPixmap);
            if (image == null) throw new InvalidOperationException("The window's picture could not be read");
            try
            {
                if (image->BitsPerPixel != 32) throw new NotSupportedException($"{image->BitsPerPixel} bits a pixel");
                var rgb = new byte[width * height * 3];
                for (int y = 0; y < height; y++)
                {
                    // Rows may be padded, so the step is BytesPerLine and not width * 4; it is
                    // added to a byte pointer before the cast.
                    var row = (uint*)(image->Data + y * image->BytesPerLine);
                    for (int x = 0; x < width; x++)
                    {
                        uint p = row[x];
                        // With width 640, the pixel x = 5, y = 2 starts at (2 * 640 + 5) * 3 =
                        // 3855.
                        int i = (y * width + x) * 3;
                        rgb[i] = Channel(p, image->RedMask);
                        rgb[i + 1] = Channel(p, image->GreenMask);
                        rgb[i + 2] = Channel(p, image->BlueMask);
                    }
                }
                return rgb;
            }
            finally
            {
                // The pixels go first, because their pointer is stored in the struct that the next
                // call frees.
                XFree((nint)image->Data);
                XFree((nint)image);
            }
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// For mask 0xFF0000 and pixel 0x336699 the masked value is 0x330000; shifted by 16 trailing
    /// zeros it gives 0x33. The cast expects masks eight bits wide.
    /// </summary>
    private static byte Channel(uint pixel, ulong mask) => (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    /// <summary>
    /// Mirrors the start of Xlib's own struct, so order and widths must stay. On 64-bit Linux the
    /// seven ints after Data end at byte 52 and RedMask is aligned to 56, as in C. The tail can be
    /// left out because instances are only reached through Xlib's pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public ulong RedMask, GreenMask, BlueMask;
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);
}
