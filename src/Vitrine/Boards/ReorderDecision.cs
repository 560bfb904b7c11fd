namespace Vitrine;

/// <summary>Compares the board order with the registry and saves a new order.</summary>
public sealed class ReorderDecision : AppComponent
{

    public void DecisionTriggerController()
    {
        var edits = Parts.CollectionRegistry.Edits;
        var registry = Parts.CollectionRegistry.ContractAddressList();
        var dragged = Parts.BoardStack.BoardAddresses();
        bool reordered = false;
        for (int i = 0; i < dragged.Count; i++)
        {
            if (i >= registry.Count || registry[i] != dragged[i])
            {
                reordered = true;
            }
        }
        // A list that lacks a registered collection (or holds extra boards) cannot be written as the order.
        if (registry.Any(c => !dragged.Contains(c)) || dragged.Count > registry.Count)
        {
            edits.SetDraggedOrder(dragged, false);
            Parts.Buttons.OnContractButtonFalse();
            Parts.Buttons.OnCommonContractButtonFalse();
        }
        else
        {
            edits.SetDraggedOrder(dragged, reordered);
        }
        if (edits.IsReordered)
        {
            Parts.BoardDecisionButton.DecisionButtonTrue();
        }
    }

    public void OnButtonClick()
    {
        // The registry may have changed since the drag: what is registered now is kept, in the
        // dragged order, and a collection entered since goes after it.
        SaveOrder(Parts.CollectionRegistry.Edits.DraggedOrder);
        Discard();
    }

    /// <summary>Writes a new collection order (what is registered now, in that order; others after it) and shows the grid in it.</summary>
    public void SaveOrder(IEnumerable<string> wanted)
    {
        var registry = Parts.CollectionRegistry.ContractAddressList();
        var registered = registry.ToHashSet(StringComparer.Ordinal);
        var order = wanted.Where(registered.Contains).Distinct(StringComparer.Ordinal).ToList();
        order.AddRange(registry.Where(c => !order.Contains(c)));
        FileOperator.FileOverWrite(order, Parts.StorePaths.AllContractFilePath());
        Redisplay();
    }

    /// <summary>Forgets an order that was dragged and not applied; every exit of a board mode does.</summary>
    public void Discard() => Parts.CollectionRegistry.Edits.DiscardOrder();

    public void Redisplay()
    {
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.BoardDecisionButton.DecisionButtonFalse();
    }
}
