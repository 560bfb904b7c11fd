using System.Runtime.InteropServices;

namespace Vitrine.Desktop;

/// <summary>
/// Counts presses of the left mouse button as the X server's input devices report them, on a
/// connection of its own. The window's events can carry a press and its release in one batch,
/// which the window library then reads as no click at all (synthetic clicks from remote desktops
/// and assistive tools, fast clickers); the count here shows such a click happened.
/// </summary>
internal sealed unsafe class RawClicks : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;

    // A hold longer than this is no click the window could have missed (it polls its events many times
    // a second); when the window saw none of it, something else held the pointer (a window manager's drag).
    private const ulong LongHoldMilliseconds = 250;
    private const int AllMasterDevices = 1;
    private const int EventSize = 192;
    private const int LeftButton = 1;
    private const int RightButton = 3;

    private readonly nint _display;
    private readonly int _opcode;
    private bool _disposed;
    private ulong _pressedAt;
    private ulong _rightPressedAt;

    private RawClicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A connection to the X display that reports raw button events, or null where there is none (no X, no XInput 2).</summary>
    public static RawClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            nint display = X11.XOpenDisplay(0);
            if (display == 0)
            {
                return null;
            }
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                X11.XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = bits[1] = bits[2] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 3, Mask = bits };
            XISelectEvents(display, X11.XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new RawClicks(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The left button is down as the devices last reported.</summary>
    public bool Held { get; private set; }

    /// <summary>The right button is down as the devices last reported.</summary>
    public bool RightHeld { get; private set; }

    /// <summary>
    /// Left-button presses reported since the last call, and how many holds ended after lasting
    /// longer than a click (the right button's are kept for <see cref="TakeRight"/>).
    /// </summary>
    public (int Presses, int LongHolds) Take()
    {
        Read();
        var left = (_left.Presses, _left.LongHolds);
        _left = default;
        return left;
    }

    /// <summary>The right button's presses and long holds since the last call.</summary>
    public (int Presses, int LongHolds) TakeRight()
    {
        Read();
        var right = (_right.Presses, _right.LongHolds);
        _right = default;
        return right;
    }

    private (int Presses, int LongHolds) _left, _right;

    private void Read()
    {
        if (_disposed)
        {
            return;
        }
        byte* ev = stackalloc byte[EventSize];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            // A generic event's cookie: type at 0, extension at 32, evtype at 36, its data at 48.
            int type = *(int*)(ev + 36);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode || (type != RawButtonPress && type != RawButtonRelease))
            {
                continue;
            }
            if (!XGetEventData(_display, ev))
            {
                continue;
            }
            byte* raw = *(byte**)(ev + 48);
            // XIRawEvent: the server's time in milliseconds at 40, detail (the button) at 56.
            int button = raw != null ? *(int*)(raw + 56) : 0;
            ulong time = raw != null ? *(ulong*)(raw + 40) : 0;
            if (button == LeftButton)
            {
                bool held = Held;
                Count(type, time, ref held, ref _pressedAt, ref _left);
                Held = held;
            }
            else if (button == RightButton)
            {
                bool held = RightHeld;
                Count(type, time, ref held, ref _rightPressedAt, ref _right);
                RightHeld = held;
            }
            XFreeEventData(_display, ev);
        }
    }

    private static void Count(int type, ulong time, ref bool held, ref ulong pressedAt, ref (int Presses, int LongHolds) tally)
    {
        if (type == RawButtonPress)
        {
            tally.Presses++;
            held = true;
            pressedAt = time;
        }
        else if (held)
        {
            held = false;
            tally.LongHolds += time - pressedAt > LongHoldMilliseconds ? 1 : 0;
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            X11.XCloseDisplay(_display);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(nint display, byte* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(nint display, byte* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(nint display, nint window, EventMask* masks, int count);
}
