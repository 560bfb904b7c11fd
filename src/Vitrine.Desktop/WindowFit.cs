using System.Runtime.InteropServices;

namespace Vitrine.Desktop;

/// <summary>Where a window fits on the screen: the desktop's work area and the start sizes drawn from it.</summary>
public static class WindowFit
{
    /// <summary>The smallest canvas the layout is made for.</summary>
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>
    /// Where and how large the window opens. A wanted size wins; then a remembered place that still
    /// suits the work area; then, on a landscape monitor, about 80 % of it each way; else the portrait
    /// default of <see cref="StartSize"/>. The fitted window is centred on the monitor's share of the
    /// work area (which on X11 spans every monitor).
    /// </summary>
    public static WindowFitPlace Place((int W, int H)? wanted, WindowPlacement? remembered, (int X, int Y, int W, int H) monitor, (int X, int Y, int W, int H) area)
    {
        if (wanted == null && WindowPlacement.Restorable(remembered, area) is { } r)
        {
            return new WindowFitPlace(r.Width, r.Height, r.Width, r.Height, r.X, r.Y, r.Maximised);
        }
        var room = Overlap(monitor, area) ?? monitor;
        var fit = wanted == null && Landscape(monitor.W, monitor.H, room.W, room.H) is { } wide
            ? (wide.W, wide.H, wide.W, wide.H)
            : StartSize(wanted, monitor.W, monitor.H, room.W, room.H);
        int x = room.X + Math.Max(0, (room.W - fit.Item3) / 2), y = room.Y + Math.Max(0, (room.H - fit.Item4) / 2);
        return new WindowFitPlace(fit.Item1, fit.Item2, fit.Item3, fit.Item4, x, y, false);
    }

    // 80 % of a landscape monitor, within the work area; null on a portrait monitor, or where that
    // would be smaller than the portrait minimum turned on its side.
    private static (int W, int H)? Landscape(int monitorW, int monitorH, int areaW, int areaH)
    {
        if (monitorW <= monitorH)
        {
            return null;
        }
        int width = Math.Min((int)(monitorW * 0.8f), areaW), height = Math.Min((int)(monitorH * 0.8f), areaH);
        return width >= MinHeight && height >= MinWidth ? (width, height) : null;
    }

    private static (int X, int Y, int W, int H)? Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        int left = Math.Max(a.X, b.X), top = Math.Max(a.Y, b.Y);
        int right = Math.Min(a.X + a.W, b.X + b.W), bottom = Math.Min(a.Y + a.H, b.Y + b.H);
        return right > left && bottom > top ? (left, top, right - left, bottom - top) : null;
    }

    /// <summary>
    /// The portrait start window and canvas. Without a wanted size: the largest 9:16 window no taller than
    /// 90 % of the monitor that fits the work area, at least 360 × 640. With one that does not fit,
    /// the canvas keeps it and the window shows it scaled down to fit.
    /// </summary>
    public static (int CanvasW, int CanvasH, int WindowW, int WindowH) StartSize((int W, int H)? wanted, int monitorW, int monitorH, int areaW, int areaH)
    {
        if (wanted is (int w, int h))
        {
            float s = MathF.Min(1, MathF.Min((float)areaW / w, (float)areaH / h));
            return (w, h, Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
        }
        int height = Math.Min((int)(monitorH * 0.9f), areaH);
        int width = height * 9 / 16;
        if (width > areaW)
        {
            width = areaW;
            height = width * 16 / 9;
        }
        if (width < MinWidth || height < MinHeight)
        {
            (width, height) = (MinWidth, MinHeight);
        }
        return (width, height, width, height);
    }

    /// <summary>The desktop's work area (the screen less its panels) from the window manager, if it says.</summary>
    public static (int X, int Y, int W, int H)? WorkArea()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        try
        {
            return X11WorkArea();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static unsafe (int, int, int, int)? X11WorkArea()
    {
        nint display = X11.XOpenDisplay(0);
        if (display == 0)
        {
            return null;
        }
        try
        {
            nint atom = XInternAtom(display, "_NET_WORKAREA", true);
            if (atom == 0)
            {
                return null;
            }
            nint root = X11.XDefaultRootWindow(display);
            const nint Cardinal = 6;
            int status = XGetWindowProperty(display, root, atom, 0, 4, false, Cardinal, out _, out int format, out nuint items, out _, out nint data);
            if (status != 0 || data == 0)
            {
                return null;
            }
            try
            {
                if (format != 32 || items < 4)
                {
                    return null;
                }
                // 32-bit items arrive as C longs.
                var values = (nint*)data;
                return ((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
            }
            finally
            {
                XFree(data);
            }
        }
        finally
        {
            X11.XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(nint display, nint window, nint property, nint offset, nint length, bool delete,
        nint type, out nint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);

    [DllImport("libX11.so.6")]
    private static extern int XFree(nint data);
}
