namespace Vitrine;

/// <summary>
/// Pictures saved in a refresh that the grid shows as they come in, per owner: the first saved
/// picture of each collection not offered before, in the order saved. The grid takes one a step.
/// </summary>
public sealed class NewPictures
{
    private readonly Dictionary<string, List<string>> _queued = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _offered = new(StringComparer.Ordinal);

    /// <summary>Forgets what was queued and offered for the owner (a new refresh, a cleared grid).</summary>
    public void Reset(string owner)
    {
        _queued[owner] = new List<string>();
        _offered[owner] = new HashSet<string>(StringComparer.Ordinal);
    }

    /// <summary>Queues the picture unless its collection was offered for the owner already.</summary>
    public void Offer(string owner, string contract, string path)
    {
        if (!_offered.TryGetValue(owner, out var offered))
        {
            offered = new HashSet<string>(StringComparer.Ordinal);
            _offered[owner] = offered;
        }
        if (!offered.Add(contract))
        {
            return;
        }
        if (!_queued.TryGetValue(owner, out var queue))
        {
            queue = new List<string>();
            _queued[owner] = queue;
        }
        queue.Add(path);
    }

    /// <summary>The next queued picture of the owner, taken off the queue; null when none waits.</summary>
    public string? TakeNext(string owner)
    {
        if (!_queued.TryGetValue(owner, out var queue) || queue.Count == 0)
        {
            return null;
        }
        string next = queue[0];
        queue.RemoveAt(0);
        return next;
    }
}
