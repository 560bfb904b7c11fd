using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The collection registry: the store's lists (registered collections, names, hidden lists), one
/// <see cref="Collection"/> record a collection for what is known beside them (icon, pictures
/// held), and the board edits waiting to be applied.
/// </summary>
public sealed partial class CollectionRegistry : AppComponent
{

    public Element InputContractAddress { get; private set; } = null!;
    /// <summary>Pictures of the running refresh waiting to be shown in the grid.</summary>
    public NewPictures NewPictures { get; } = new();
    public Sprite? ActiveSprite { get; private set; }
    public Sprite? InactiveSprite { get; private set; }

    /// <summary>Takes the collection field of a new layout and the boards' shown and hidden marks.</summary>
    public void Attach(Element input, Sprite activeSprite, Sprite inactiveSprite) =>
        (InputContractAddress, ActiveSprite, InactiveSprite) = (input, activeSprite, inactiveSprite);

    // One record a collection; every change goes through the methods below, which raise Changed.
    private readonly Dictionary<string, Collection> _collections = new(StringComparer.Ordinal);

    /// <summary>The marks and the order edited on the boards and not yet applied.</summary>
    public BoardEdits Edits { get; } = new();

    /// <summary>Raised on the app thread after a collection's record changed, with the old record (null when new) and the new one.</summary>
    public event Action<Collection?, Collection>? Changed;

    public IReadOnlyDictionary<string, Collection> Collections => _collections;

    public Collection? Find(string address) => _collections.GetValueOrDefault(address);

    /// <summary>The icon a collection's board shows; null when none was looked up yet.</summary>
    public string? IconPath(string address) => Find(address)?.IconPath;

    /// <summary>The looked-up icons by collection (a copy), "" for a collection that has none.</summary>
    public Dictionary<string, string> IconPaths() =>
        _collections.Values.Where(c => c.IconPath != null).ToDictionary(c => c.Address, c => c.IconPath!, StringComparer.Ordinal);

    /// <summary>How many of a collection's pictures the current owner holds, as last counted.</summary>
    public int HeldCount(string address) => Find(address)?.HeldCount ?? 0;

    private void Put(string address, Func<Collection, Collection> change)
    {
        var old = Find(address);
        var updated = change(old ?? new Collection(address));
        if (updated == old)
        {
            return;
        }
        _collections[address] = updated;
        Changed?.Invoke(old, updated);
    }

    /// <summary>Takes a freshly read set of icons: a collection missing from it has none looked up any more.</summary>
    public void ReplaceIcons(IReadOnlyDictionary<string, string> icons)
    {
        foreach (var c in _collections.Values.Where(c => c.IconPath != null && !icons.ContainsKey(c.Address)).ToList())
        {
            Put(c.Address, r => r with { IconPath = null });
        }
        foreach (var (address, path) in icons)
        {
            Put(address, r => r with { IconPath = path });
        }
    }

    public void SetIcon(string address, string path) => Put(address, r => r with { IconPath = path });

    /// <summary>Sets a collection's icon unless one was looked up already.</summary>
    public void SetIconIfNone(string address, string path)
    {
        if (IconPath(address) == null)
        {
            SetIcon(address, path);
        }
    }

    public bool HasIcons => _collections.Values.Any(c => c.IconPath != null);

    /// <summary>Counts the current owner's pictures anew from its list of image paths, for every registered collection.</summary>
    public void CountHeld(IEnumerable<string> registered, IEnumerable<string> imagePaths)
    {
        var counts = registered.ToDictionary(c => c, _ => 0, StringComparer.Ordinal);
        foreach (var path in imagePaths)
        {
            if (ExtractContractAddressRegex(path) is { } c && counts.ContainsKey(c))
            {
                counts[c]++;
            }
        }
        foreach (var (address, count) in counts)
        {
            Put(address, r => r with { HeldCount = count });
        }
    }

    public void ResetHeldCount(string address) => Put(address, r => r with { HeldCount = 0 });

    /// <summary>The collection address typed into the entry field.</summary>
    public string TypedAddress => InputContractAddress.Input!.Text;

    /// <summary>Empties the entry field once its address was taken.</summary>
    public void ClearTypedAddress() => InputContractAddress.Input!.Text = "";

    /// <summary>Writes an address into the collection field, as typing would.</summary>
    public void TypeAddress(string address) => InputContractAddress.Input!.Text = address;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the collection registry ready");
        Parts.Screen.Changed += (old, now) =>
        {
            if (old.ShowHide != now.ShowHide || old.Collections != now.Collections)
            {
                ShowInput(now);
            }
        };
    }

    /// <summary>The collection address field: shown with the board panels, focused where typing is what comes next (copy, update).</summary>
    public void ShowInput(ScreenView view)
    {
        InputContractAddress.SetActive(view.ShowHide != PersonalBoardMode.Closed || view.Collections != CollectionsMode.Closed);
        if (view.Collections is CollectionsMode.Copy or CollectionsMode.Update)
        {
            InputContractAddress.Input!.Focus();
        }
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
            Edits.ResetShown(c, true);
        }
    }

    public void DeleteStatusInitialize()
    {
        foreach (var c in ContractAddressList())
        {
            Edits.ResetDeleteMark(c);
        }
    }

    public void AmountStatusInitialize()
    {
        foreach (var c in ContractAddressList())
        {
            ResetHeldCount(c);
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
        Parts.TokenFinder.Index.RenameCollection(contractAddress, Parts.BoardStack.CollectionName(contractAddress) ?? nftName);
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
