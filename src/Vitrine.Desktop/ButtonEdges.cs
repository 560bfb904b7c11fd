namespace Vitrine.Desktop;

/// <summary>
/// The presses and releases of one mouse button as they came, handed out a frame at a time: a
/// frame gets one press and the release after it, so a click that went down and up between two
/// frames still reaches the app as a press and a release, and a quick second click waits for the
/// next frame instead of being lost. A click whose press and release came in one poll of the
/// window's events leaves no edge at all; a count of the devices' own presses shows it, and it is
/// added as a press and a release.
/// </summary>
internal sealed class ButtonEdges
{
    // Far more than a person clicks in a frame; past it the oldest stay and the newest are dropped.
    private const int MaxQueued = 16;

    // A press the devices reported may reach the window's events a poll later; past that it was lost.
    private const int PollsToWait = 2;

    // A window press counted before the devices' copy arrives leaves the balance below zero for a moment.
    private const int PollsBehind = 8;

    private readonly Queue<bool> _edges = new();
    private int _unmatched;
    private int _polls;

    /// <summary>Edges not handed out yet.</summary>
    public int Queued => _edges.Count;

    /// <summary>
    /// Keeps what one poll of the window's events saw, with the presses the input devices reported
    /// meanwhile (over the window): those the window's events never showed become clicks once the
    /// devices' button is up again, unless it was held longer than a click.
    /// </summary>
    public void Add(bool pressed, bool released, bool down, int devicePresses, bool deviceHeld = false, int deviceLongHolds = 0)
    {
        Add(pressed, released);
        _unmatched += devicePresses - (pressed ? 1 : 0);
        if (_unmatched > 0 && deviceLongHolds > 0)
        {
            // A long hold the window never saw was no lost click: something else had the pointer.
            _unmatched = Math.Max(0, _unmatched - deviceLongHolds);
        }
        _polls = _unmatched == 0 ? 0 : _polls + 1;
        if (_unmatched < 0 && _polls > PollsBehind)
        {
            // The devices' count missed presses (a device it does not see): start the balance anew.
            (_unmatched, _polls) = (0, 0);
        }
        if (_unmatched > 0 && _polls >= PollsToWait && !down && !deviceHeld)
        {
            for (; _unmatched > 0; _unmatched--)
            {
                Add(true, true);
            }
            _polls = 0;
        }
    }

    /// <summary>Keeps what one poll of the window's events saw (true for a press, false for a release).</summary>
    public void Add(bool pressed, bool released)
    {
        if (pressed && _edges.Count < MaxQueued)
        {
            _edges.Enqueue(true);
        }
        if (released && _edges.Count < MaxQueued)
        {
            _edges.Enqueue(false);
        }
    }

    /// <summary>This frame's press and release, and whether the button counts as held after them.</summary>
    public (bool Pressed, bool Released, bool Down) Take(bool downNow)
    {
        if (_edges.Count == 0)
        {
            return (false, false, downNow);
        }
        if (!_edges.Dequeue())
        {
            return (false, true, false);
        }
        if (_edges.Count > 0 && !_edges.Peek())
        {
            _edges.Dequeue();
            return (true, true, false);
        }
        return (true, false, true);
    }
}
