using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>Compares the board order with the registry and saves a new order.</summary>
public sealed class ContractReplaceDecisionButton : AppComponent
{

    private List<string> _replacedContractAddressList = new();

    public void DecisionTriggerController()
    {
        var crc = Parts.ContractReplaceController;
        var registry = Parts.CollectionRegistry.ContractAddressList();
        _replacedContractAddressList = new List<string>();
        crc.ReplacedTrigger = false;
        var boards = Parts.ContractController.SpawnedObjects;
        for (int i = 0; i < boards.Count; i++)
        {
            string address = boards[i].Find("ContractAddressText")?.Text?.Value ?? "";
            _replacedContractAddressList.Add(address);
            if (i >= registry.Count || registry[i] != address)
            {
                crc.ReplacedTrigger = true;
            }
        }
        // A list that lacks a registered collection (or holds extra boards) cannot be written as the order.
        if (registry.Any(c => !_replacedContractAddressList.Contains(c)) || _replacedContractAddressList.Count > registry.Count)
        {
            crc.ReplacedTrigger = false;
            Parts.Buttons.OnContractButtonFalse();
            Parts.Buttons.OnCommonContractButtonFalse();
        }
        if (crc.ReplacedTrigger)
        {
            Parts.ContractDecisionButton.DecisionButtonTrue();
        }
    }

    public void OnButtonClick()
    {
        // The registry may have changed since the drag: what is registered now is kept, in the
        // dragged order, and a collection entered since goes after it.
        var registry = Parts.CollectionRegistry.ContractAddressList();
        var registered = registry.ToHashSet(StringComparer.Ordinal);
        var order = _replacedContractAddressList.Where(registered.Contains).Distinct(StringComparer.Ordinal).ToList();
        order.AddRange(registry.Where(c => !order.Contains(c)));
        FileOperator.FileOverWrite(order, Parts.StorePaths.AllContractFilePath());
        Redisplay();
        Discard();
    }

    /// <summary>Forgets an order that was dragged and not applied; every exit of a board mode does.</summary>
    public void Discard()
    {
        _replacedContractAddressList = new List<string>();
        Parts.ContractReplaceController.ReplacedTrigger = false;
    }

    public void Redisplay()
    {
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.ContractDecisionButton.DecisionButtonFalse();
    }
}
