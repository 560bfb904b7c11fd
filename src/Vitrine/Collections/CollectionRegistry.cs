using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The collection registry (list, names, page lists, hidden lists) and the status tables the board modes edit.</summary>
public sealed partial class CollectionRegistry : AppComponent
{

    public Element InputContractAddress = null!;
    // Raised a moment after the last walk ends; the grid's step acts on it only after its queue of new cells is drained.
    public bool RequestCompleteTrigger;
    public Dictionary<string, int> ActiveAmount = new();
    public Dictionary<string, bool> NewActiveStatus = new();
    public Dictionary<string, bool> OldActiveStatus = new();
    public Dictionary<string, bool> NewDeleteStatus = new();
    public Dictionary<string, bool> OldDeleteStatus = new();
    public Dictionary<string, List<string>> LoadSuccessPath = new();
    public Dictionary<string, List<string>> LoadSuccessContract = new();
    public Sprite? ActiveSprite;
    public Sprite? InactiveSprite;
    public Dictionary<string, string> IconPathDict = new();

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the collection registry ready");
    }

    public void SetContractAddressInitialize()
    {
        InputContractAddress.SetActive(true);
        InputContractAddress.AnchoredPosition = Vector2.Zero;
        InputContractAddress.SetActive(false);
    }

    public void ActiveStatusInitialize()
    {
        foreach (var c in ContractAddressList())
        {
            NewActiveStatus[c] = true;
            OldActiveStatus[c] = true;
        }
    }

    public void DeleteStatusInitialize()
    {
        foreach (var c in ContractAddressList())
        {
            NewDeleteStatus[c] = false;
            OldDeleteStatus[c] = false;
        }
    }

    public void AmountStatusInitialize()
    {
        foreach (var c in ContractAddressList())
        {
            ActiveAmount[c] = 0;
        }
    }

    public List<string> ContractAddressList() => Parts.FileOperator.AddressRead(Parts.StorePaths.AllContractFilePath());

    public List<string> InactiveContractAddressList(string ownerAddress) =>
        Parts.FileOperator.AddressRead(Parts.StorePaths.InactiveContractFilePath(ownerAddress));

    public List<string?> OwnedContractList(string ownerAddress) =>
        Parts.StorePaths.ImagePathList(ownerAddress).Select(ExtractContractAddressRegex).ToList();

    public List<string> ActiveContractAddressList(string ownerAddress)
    {
        var hidden = InactiveContractAddressList(ownerAddress).ToHashSet(StringComparer.Ordinal);
        var owned = OwnedContractList(ownerAddress).Where(c => c != null).ToHashSet(StringComparer.Ordinal);
        return ContractAddressList().Where(c => !hidden.Contains(c) && owned.Contains(c)).ToList();
    }

    // Read below the store root, so a data directory named "ContractAddress/..." cannot mislead it.
    public string? ExtractContractAddressRegex(string path) => Parts.StorePaths.ContractOfImagePath(path);

    public void ContractRegistration(string contractAddress) =>
        FileOperator.FileWrite(contractAddress, Parts.StorePaths.AllContractFilePath());

    public void NftCollectionNameRegistration(string contractAddress, string nftName)
    {
        FileOperator.FileWrite(nftName, Parts.StorePaths.ContractFilePath(contractAddress));
        // The name file's first line is the name shown and searched.
        Parts.TokenFinder.Index.RenameCollection(contractAddress, Parts.ContractController.CollectionName(contractAddress) ?? nftName);
    }

    public void InactiveContractRegistration(string ownerAddress, string contractAddress) =>
        FileOperator.FileWrite(contractAddress, Parts.StorePaths.InactiveContractFilePath(ownerAddress));

    public void InactiveContractDelete(string ownerAddress, string contractAddress) =>
        FileOperator.RemoveLine(Parts.StorePaths.InactiveContractFilePath(ownerAddress), contractAddress);

    /// <summary>Deletes a collection now, on the calling thread: registry, name and every owner's lines, one pass a list.</summary>
    public void ContractDelete(string contractAddress)
    {
        Unregister(contractAddress);
        Parts.ImageLists.RemoveCollectionLines(new HashSet<string>(StringComparer.Ordinal) { contractAddress });
    }

    /// <summary>Takes a collection out of the registry and drops its name.</summary>
    public void Unregister(string contractAddress)
    {
        FileOperator.RemoveLine(Parts.StorePaths.AllContractFilePath(), contractAddress);
        FileOperator.FileDelete(Parts.StorePaths.ContractFilePath(contractAddress));
        Parts.TokenFinder.Forget(contractAddress);
    }
}
