using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>Reads an export code and registers the owner and the collections it names.</summary>
public sealed class ExportInput : AppComponent
{

    /// <summary>
    /// Imports a pasted or scanned code and leaves the main screen clean (registering an owner opens
    /// its panel; an import closes it again), with a notice of what was added or of the failure.
    /// </summary>
    public void ImportToMainScreen(string code, string errorNotice)
    {
        int? collections = null;
        try
        {
            collections = InputExportCode(code);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Parts.Log.Warning(errorNotice + ": " + ex.Message);
        }
        Parts.Buttons.HideAll();
        if (collections is { } n)
        {
            NoteImported(n);
        }
        else
        {
            Parts.BoardInit.NoteError(errorNotice);
        }
    }

    /// <summary>Tells what an import added; it stays above the refresh's progress for a few seconds.</summary>
    public void NoteImported(int collections) =>
        Parts.BoardInit.NoteHeadline($"Imported 1 owner, {collections} {(collections == 1 ? "collection" : "collections")}", BoardInit.HeadlineSeconds);

    /// <summary>
    /// Imports a code and returns how many collections it names; throws <see cref="FormatException"/>
    /// (or a JSON error) for one that is not valid.
    /// </summary>
    public int InputExportCode(string base64String)
    {
        byte[] bytes = Convert.FromBase64String(base64String);
        string text = Encoding.UTF8.GetString(bytes);
        Parts.Log.Info("Import code read: " + text);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the code is not a JSON object");
        }
        if (!root.TryGetProperty("ContractAddress", out var contracts) || contracts.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the code has no ContractAddress list");
        }
        var active = contracts.EnumerateArray()
            .Select(c => c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("a contract address is not a text"))
            .ToList();
        if (!root.TryGetProperty("OwnerAddress", out var ownerElement) || ownerElement.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("the code has no OwnerAddress text");
        }
        // An imported owner is registered without a lookup, so the address check is all it gets.
        string owner = AddressRule.Normalize(ownerElement.GetString()) ?? throw new FormatException("the owner is not a Terra Classic address");
        active = active.Select(c => AddressRule.Normalize(c) ?? throw new FormatException("a collection is not a Terra Classic address")).ToList();
        if (!Parts.OwnerInput.InputOwnerAddress(owner))
        {
            throw new IOException(OwnerInput.NotSavedNotice);
        }
        // The owner's refresh covers the registered collections; each new one is asked for once.
        foreach (var contract in NonRegisteredContractList(active.Distinct(StringComparer.Ordinal).ToList()))
        {
            Parts.RefreshCoordinator.RequestCollection(contract, RefreshKind.Contract, lookUpName: true);
        }
        SaveInactiveContract(active);
        Parts.Log.Info("Export done");
        return active.Distinct(StringComparer.Ordinal).Count();
    }

    public List<string> NonRegisteredContractList(List<string> activeContractList)
    {
        var registered = Parts.CollectionRegistry.ContractAddressList().ToHashSet(StringComparer.Ordinal);
        return activeContractList.Where(c => !registered.Contains(c)).ToList();
    }

    public void SaveInactiveContract(List<string> activeContractList)
    {
        string owner = Parts.Owner.Address;
        foreach (var contract in Parts.CollectionRegistry.ContractAddressList())
        {
            if (activeContractList.Contains(contract))
            {
                Parts.CollectionRegistry.InactiveContractDelete(owner, contract);
            }
            else
            {
                Parts.CollectionRegistry.InactiveContractRegistration(owner, contract);
            }
        }
    }
}
