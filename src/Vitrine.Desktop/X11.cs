using System.Runtime.InteropServices;

namespace Vitrine.Desktop;

/// <summary>The few Xlib calls that open and close a connection of our own to the display (work area, raw clicks).</summary>
internal static class X11
{
    [DllImport("libX11.so.6")]
    public static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    public static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    public static extern nint XDefaultRootWindow(nint display);
}
