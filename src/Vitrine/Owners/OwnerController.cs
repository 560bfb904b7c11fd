using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Checks a typed owner address against the LCD node, drives the owner picker (preview while
/// dragging, commit on release) and owns the abbreviation of addresses.
/// </summary>
public sealed class OwnerController : AppComponent
{

    /// <summary>The picker names another owner; the switch is made in the step where the pointer is released.</summary>
    public bool PickPending { get; private set; }
    /// <summary>The picker has not named an owner.</summary>
    public const int NoPick = -1;

    public int ScrollIndex = NoPick;
    public int Timeout { get; } = 30;

    public const string CheckingNotice = "Checking the address…";

    // Each check carries the number it started with; Esc moves the number on, so an answer that comes later is dropped.
    private int _checkGeneration;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the owner list's scrollbar follows the registered wallets");
        Parts.OwnerInit.PickerMoved += OnScrollbarValueChanged;
        OwnerChoiceScrollbarUpdate();
    }

    public override void Update() => ChoiceOwnerRedisplay();

    /// <summary>Characters kept at each end of an abbreviated address.</summary>
    private const int AbbreviatedEnd = 6;

    /// <summary>The first 6 characters, "…", the last 6; shorter addresses are shown whole.</summary>
    public static string AbbreviatedAddress(string ownerAddress)
    {
        if (ownerAddress.Length <= 2 * AbbreviatedEnd + 1)
        {
            return ownerAddress;
        }
        return ownerAddress[..AbbreviatedEnd] + "…" + ownerAddress[^AbbreviatedEnd..];
    }

    public void OnButtonClick() => OwnerAddressSearcher(Parts.OwnerInit.TypedAddress);

    public void OwnerAddressSearcher(string ownerAddress)
    {
        Parts.BoardInit.NoteComment(CheckingNotice, false, true);
        StartRoutine(SearchOwner(ownerAddress));
    }

    public IEnumerator SearchOwner(string ownerAddress)
    {
        // The address becomes a URL segment and file names; a text that is no address never goes out.
        string? address = AddressRule.Normalize(ownerAddress);
        if (address == null)
        {
            Parts.Log.Warning("Not a Terra Classic address: " + ownerAddress);
            Parts.BoardInit.NoteError(AddressRule.NotAnAddressNotice);
            yield break;
        }
        string url = Parts.NodeUrls.AccountCheck(address);
        StartRoutine(SendRequest(url, address));
        yield return null;
    }

    /// <summary>Typed addresses being checked on the node: a new layout waits for them, or their answer would be lost.</summary>
    public int Checking { get; private set; }

    /// <summary>Drops the address checks under way: nothing is registered and no error follows.</summary>
    public void CancelChecks()
    {
        if (Checking == 0)
        {
            return;
        }
        _checkGeneration++;
        Parts.BoardInit.NoteComment("Address check cancelled", true, false);
    }

    public IEnumerator SendRequest(string url, string ownerAddress)
    {
        int generation = _checkGeneration;
        var request = HttpFetch.Get(url, Parts.FetchGuard, Timeout);
        Checking++;
        try
        {
            yield return request;
        }
        finally
        {
            Checking--;
        }
        Parts.RefreshCoordinator.NoteNodeReach(request);
        if (generation != _checkGeneration)
        {
            Parts.Log.Info("Address check cancelled: " + ownerAddress);
            yield break;
        }
        if (request.Success)
        {
            Parts.BoardInit.NoteComment("", false, false);
            Parts.OwnerInput.InputOwnerAddress(ownerAddress);
        }
        else
        {
            Parts.Log.Error($"The address check of {ownerAddress} failed: {request.Error}");
            Parts.BoardInit.NoteError(FetchNotice.For(request, Timeout));
        }
    }

    public void OwnerChoiceScrollbarUpdate()
    {
        var oi = Parts.OwnerInit;
        var list = oi.OwnerAddressList();
        string cur = Parts.Owner.Address;
        if (cur != "")
        {
            oi.ShowOwner(cur);
        }
        oi.SetPicker(list.Count, list.IndexOf(cur));
        // The value set here points at the current owner: there is nothing to commit.
        PickPending = false;
    }

    public void OnScrollbarValueChanged(float value)
    {
        var oi = Parts.OwnerInit;
        ScrollIndex = oi.PickerIndex;
        var list = oi.OwnerAddressList();
        if (list.Count > 0 && ScrollIndex >= 0 && ScrollIndex < list.Count)
        {
            oi.ShowPickerPreview(list[ScrollIndex]);
        }
        PickPending = true;
    }

    /// <summary>The step under the handle, rounded: value × (steps − 1) in single precision falls just short of whole steps.</summary>
    public static int PickedIndex(Scrollbar bar) => (int)MathF.Round(ScrollValueChanger.ScrollValueToIndex(bar));

    public void ChoiceOwnerRedisplay()
    {
        if (!PickPending)
        {
            return;
        }
        if (Input.PointerReleased)
        {
            OnChoiceOwnerRedisplay();
        }
    }

    public void OnChoiceOwnerRedisplay()
    {
        string cur = Parts.Owner.Address;
        var list = Parts.OwnerInit.OwnerAddressList();
        int k = list.IndexOf(cur);
        if (k == -1)
        {
            ScrollIndex = 0;
        }
        else if (k == ScrollIndex)
        {
            PickPending = false;
            return;
        }
        if (ScrollIndex < 0 || ScrollIndex >= list.Count)
        {
            // An empty list (or a stale index) leaves nothing to switch to.
            PickPending = false;
            return;
        }
        SwitchTo(list[ScrollIndex]);
        PickPending = false;
    }

    /// <summary>Shows another registered wallet's pictures (the picker's and the sidebar's switch).</summary>
    public void SwitchTo(string owner)
    {
        Parts.OwnerInit.ShowOwner(owner);
        Parts.Owner.Set(owner);
        Parts.GridInit.ImagePosition(Parts.GridInit.ColumnCount);
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.CollectionRegistry.ReplaceIcons(Parts.StorePaths.IconPathDict(Parts.ReducedCopyMaker.IconSize));
        Parts.Buttons.OnOwnerButtonFalse();
        PickPending = false;
    }
}
