namespace Vitrine;

/// <summary>
/// What the boards were changed to and not yet applied: each collection's shown/hidden mark and
/// delete mark beside the state they started from, and an order dragged on the stack. One object,
/// owned by the registry; the board handlers change it and the decision buttons read and apply it.
/// </summary>
public sealed class BoardEdits
{
    private readonly Dictionary<string, bool> _shown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _storedShown = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _deleteMarked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _storedDelete = new(StringComparer.Ordinal);
    private List<string> _draggedOrder = new();
    private List<string> _stackOrder = new();

    /// <summary>Raised after any mark or the order changed.</summary>
    public event Action? Changed;

    /// <summary>The pending shown/hidden marks (true: shown).</summary>
    public IReadOnlyDictionary<string, bool> Shown => _shown;

    /// <summary>The pending delete marks (true: to be deleted).</summary>
    public IReadOnlyDictionary<string, bool> DeleteMarks => _deleteMarked;

    public bool IsShown(string address) => _shown.GetValueOrDefault(address);

    public void SetShown(string address, bool shown)
    {
        _shown[address] = shown;
        Changed?.Invoke();
    }

    /// <summary>Starts a collection's shown mark from what is stored, with nothing pending.</summary>
    public void ResetShown(string address, bool shown)
    {
        _shown[address] = shown;
        _storedShown[address] = shown;
        Changed?.Invoke();
    }

    /// <summary>The pending shown marks were written: they are what is stored now.</summary>
    public void ShownApplied()
    {
        _storedShown.Clear();
        foreach (var (address, shown) in _shown)
        {
            _storedShown[address] = shown;
        }
        Changed?.Invoke();
    }

    public bool ShownPending => Differs(_shown, _storedShown);

    public void SetDeleteMark(string address, bool marked)
    {
        _deleteMarked[address] = marked;
        Changed?.Invoke();
    }

    /// <summary>Starts a collection with no delete mark.</summary>
    public void ResetDeleteMark(string address)
    {
        _deleteMarked[address] = false;
        _storedDelete[address] = false;
        Changed?.Invoke();
    }

    public bool DeletePending => Differs(_deleteMarked, _storedDelete);

    private static bool Differs(Dictionary<string, bool> pending, Dictionary<string, bool> stored) =>
        pending.Any(p => stored.GetValueOrDefault(p.Key) != p.Value);

    /// <summary>The order dragged on the stack, top board first in the registry's sense; empty when none waits.</summary>
    public IReadOnlyList<string> DraggedOrder => _draggedOrder;

    /// <summary>The dragged order differs from the registry's and can be written as it.</summary>
    public bool IsReordered { get; private set; }

    public void SetDraggedOrder(List<string> order, bool reordered)
    {
        _draggedOrder = order;
        IsReordered = reordered;
        Changed?.Invoke();
    }

    /// <summary>Forgets a dragged order that was applied or dropped.</summary>
    public void DiscardOrder()
    {
        _draggedOrder = new List<string>();
        IsReordered = false;
        Changed?.Invoke();
    }

    /// <summary>The boards the stack held when the last drag ended; a long press shows every board again in this order.</summary>
    public IReadOnlyList<string> StackOrder => _stackOrder;

    public void SetStackOrder(List<string> addresses) => _stackOrder = addresses;
}
