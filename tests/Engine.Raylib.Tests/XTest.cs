using System.Runtime.InteropServices;

namespace Tavrin.Engine.Raylib.Tests;

/// <summary>
/// Sends pointer events through the X server's test extension, as a real mouse would: they
/// reach the window through the window system, not through raylib.
/// </summary>
internal static partial class XTest
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    public const uint Return = 0xFF0D, BackSpace = 0xFF08;

    /// <summary>
    /// Taps each key (an X keysym) in turn: press and release with no time between, 5 ms between
    /// taps (the window library drops a second press that carries the same time stamp).
    /// </summary>
    public static void Tap(params uint[] keysyms)
    {
        nint d = XOpenDisplay(null);
        if (d == 0) throw new InvalidOperationException("cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            for (int i = 0; i < keysyms.Length; i++)
            {
                uint code = XKeysymToKeycode(d, keysyms[i]);
                XTestFakeKeyEvent(d, code, 1, i == 0 ? 0u : 5u);
                XTestFakeKeyEvent(d, code, 0, 0);
            }
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Moves the pointer to (x, y) on the screen, then presses (true) and releases (false) the left button in the given order, with no time between.</summary>
    public static void Pointer(int x, int y, params bool[] presses)
    {
        nint d = XOpenDisplay(null);
        if (d == 0) throw new InvalidOperationException("cannot connect to the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            foreach (bool press in presses) XTestFakeButtonEvent(d, 1, press ? 1 : 0, 0);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }
}
