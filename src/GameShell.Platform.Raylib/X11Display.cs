using System.Runtime.InteropServices;

namespace GameShell.Platform.Raylib;

/// <summary>
/// Whether a window can be opened on this Linux desktop. The window library's X11 back end, the one
/// it is built with here, does not stop when it finds no display: it goes on to set up drawing
/// without a context and the process dies in native code. Opening the display first, as that back
/// end would, turns a missing or unreachable display into a reason.
/// </summary>
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// <summary>True when the display that DISPLAY names accepts a connection.</summary>
    public static bool CanOpen()
    {
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
            {
                return false;
            }
            XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X library the window library cannot open a window either.
            return false;
        }
    }

    [LibraryImport(Library)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
