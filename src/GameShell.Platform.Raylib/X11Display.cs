using System.Runtime.InteropServices;

namespace GameShell.Platform.Raylib;

/// <summary>
/// A connection to the X display that DISPLAY names, opened before the window. The window library's
/// X11 back end, the one it is built with here, does not stop when it finds no display: it goes on
/// to set up drawing without a context and the process dies in native code. Opening the display
/// first, as that back end would, turns a missing or unreachable display into a reason. The
/// connection stays open until the window has its own: an X server with no client left resets, and
/// refuses connections while it does.
/// </summary>
internal sealed partial class X11Display : IDisposable
{
    private const string Library = "libX11.so.6";

    private nint _display;

    private X11Display(nint display) => _display = display;

    /// <summary>The open display, or null when it cannot be reached (or the X library is missing, without which no window opens either).</summary>
    public static X11Display? TryOpen()
    {
        try
        {
            var display = XOpenDisplay(0);
            return display == 0 ? null : new X11Display(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
