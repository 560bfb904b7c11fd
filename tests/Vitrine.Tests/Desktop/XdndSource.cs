/*
 * Plays the source side of a drag and drop, over a display connection and a 1 × 1 window of its
 * own. Drop encodes the file list into _data, claims the XdndSelection and sends the three
 * messages; the target then asks for the list with a SelectionRequest, which Serve answers from
 * _data. Serve has to be called repeatedly, since the request comes only once the target has
 * handled the messages. Events are raw bytes at the offsets Xlib's structs have on 64-bit Linux.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Vitrine.Tests.Desktop;

/// <summary>
/// Drops files onto an X window as a file manager does, by the XDND protocol: enter, position and
/// drop messages, then the file list handed over as the XdndSelection when the window asks for it.
/// </summary>
internal sealed unsafe class XdndSource : IDisposable
{
    private const int ClientMessage = 33, SelectionRequest = 30, SelectionNotify = 31;
    /// <summary>
    /// Xlib pads its XEvent union to 24 longs, 24 × 8 = 192 bytes on 64-bit; XNextEvent would
    /// overrun a smaller buffer.
    /// </summary>
    private const int EventSize = 192;

    private readonly nint _display;
    private readonly nint _window;
    private readonly nint _uriList;
    private byte[] _data = [];

    public XdndSource()
    {
        _display = XOpenDisplay(0);
        if (_display == 0)
        {
            throw new InvalidOperationException("no X display");
        }
        _window = XCreateSimpleWindow(_display, XDefaultRootWindow(_display), 0, 0, 1, 1, 0, 0, 0);
        _uriList = Atom("text/uri-list");
    }

    private nint Atom(string name) => XInternAtom(_display, name, false);

    /// <summary>Starts a drop of <paramref name="files"/> at a point of the root window; call <see cref="Serve"/> each frame after.</summary>
    public void Drop(long target, int rootX, int rootY, params string[] files)
    {
        _data = Encoding.UTF8.GetBytes(string.Concat(files.Select(f => new Uri(f).AbsoluteUri + "\r\n")));
        // Ownership is claimed before the messages go out, because the X server sends a request
        // for the selection to its current owner.
        XSetSelectionOwner(_display, Atom("XdndSelection"), _window, 0);
        // The top byte holds the protocol version, 5. Bit 0 stays clear: the offered types are in
        // the message itself.
        Send(target, "XdndEnter", _window, 5L << 24, _uriList, 0, 0);
        // Root x goes in the upper 16 bits, y in the lower: (100, 50) gives 100 × 65536 + 50 =
        // 6553650. A negative y would overwrite x.
        Send(target, "XdndPosition", _window, 0, ((long)rootX << 16) | (uint)rootY, 0, Atom("XdndActionCopy"));
        Send(target, "XdndDrop", _window, 0, 0, 0, 0);
        XFlush(_display);
    }

    /// <summary>Answers the window's request for the dropped list, if it has asked.</summary>
    public void Serve()
    {
        byte* ev = stackalloc byte[EventSize];
        byte* reply = stackalloc byte[EventSize];
        // XNextEvent blocks on an empty queue, so XPending is checked first and a frame with no
        // request returns at once.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != SelectionRequest)
            {
                continue;
            }
            nint requestor = *(nint*)(ev + 40), selection = *(nint*)(ev + 48), target = *(nint*)(ev + 56), property = *(nint*)(ev + 64);
            nint time = *(nint*)(ev + 72);
            fixed (byte* data = _data)
            {
                // The data has to be on the requestor's property before the SelectionNotify below
                // tells it to read there.
                XChangeProperty(_display, requestor, property, _uriList, 8, 0, data, _data.Length);
            }
            new Span<byte>(reply, EventSize).Clear();
            *(int*)reply = SelectionNotify;
            *(int*)(reply + 16) = 1;
            *(nint*)(reply + 24) = _display;
            *(nint*)(reply + 32) = requestor;
            *(nint*)(reply + 40) = selection;
            *(nint*)(reply + 48) = target;
            *(nint*)(reply + 56) = property;
            *(nint*)(reply + 64) = time;
            XSendEvent(_display, requestor, false, 0, reply);
            XFlush(_display);
        }
    }

    private void Send(long target, string message, nint l0, long l1, long l2, long l3, long l4)
    {
        byte* ev = stackalloc byte[EventSize];
        new Span<byte>(ev, EventSize).Clear();
        *(int*)ev = ClientMessage;
        *(int*)(ev + 16) = 1;
        *(nint*)(ev + 24) = _display;
        *(nint*)(ev + 32) = (nint)target;
        *(nint*)(ev + 40) = Atom(message);
        *(int*)(ev + 48) = 32;
        var data = (long*)(ev + 56);
        data[0] = l0;
        data[1] = l1;
        data[2] = l2;
        data[3] = l3;
        data[4] = l4;
        // With an empty event mask X delivers the event to the client that created the target
        // window. It is only buffered here; Drop flushes.
        XSendEvent(_display, (nint)target, false, 0, ev);
    }

    public void Dispose()
    {
        // The window goes first, as closing the display ends the connection this call needs.
        XDestroyWindow(_display, _window);
        XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(nint name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint w, uint h, uint border, nuint borderColor, nuint background);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(nint display, nint window);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSetSelectionOwner(nint display, nint selection, nint owner, nint time);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, nint window, bool propagate, nint mask, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(nint display, byte* ev);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte* data, int count);
}
