namespace Vitrine.Desktop;

/// <summary>
/// The presses and releases of one mouse button as they came, handed out a frame at a time: a
/// frame gets one press and the release after it, so a click that went down and up between two
/// frames still reaches the app as a press and a release, and a quick second click waits for the
/// next frame instead of being lost.
/// </summary>
internal sealed class ButtonEdges
{
    // Far more than a person clicks in a frame; past it the oldest stay and the newest are dropped.
    private const int MaxQueued = 16;

    private readonly Queue<bool> _edges = new();

    /// <summary>Edges not handed out yet.</summary>
    public int Queued => _edges.Count;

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
