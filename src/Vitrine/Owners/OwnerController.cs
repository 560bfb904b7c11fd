using System.Collections;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Checks a typed owner address against the LCD node, drives the owner picker (preview while
/// dragging, commit on release) and owns the abbreviation of addresses.
/// </summary>
public sealed class OwnerController : AppComponent
{

    // The picker names another owner; the switch is made in the step where the pointer is released.
    public bool OwnerChangeTrigger;
    public int scrollIndex = -1;
    public int timeout = 30;

    public override void Start()
    {
        Log.Info("OwnerController");
        Parts.OwnerInit.setOwnerScrollbar.Scrollbar!.ValueChanged += OnScrollbarValueChanged;
        OwnerChoiceScrollbarUpdate();
    }

    public override void Update() => ChoiceOwnerRedisplay();

    /// <summary>The first 6 characters, "…", the last 6; shorter addresses are shown whole.</summary>
    public static string AbbreviatedAddress(string ownerAddress)
    {
        if (ownerAddress.Length <= 13)
        {
            return ownerAddress;
        }
        return ownerAddress[..6] + "…" + ownerAddress[^6..];
    }

    public void OnButtonClick() => OwnerAddressSearcher(Parts.OwnerInit.inputOwnerAddress.Input!.Text);

    public void OwnerAddressSearcher(string ownerAddress)
    {
        Parts.BoardInit.NoteComment("Checking for address ・・・", false, true);
        StartRoutine(SearchOwner(ownerAddress));
    }

    public IEnumerator SearchOwner(string ownerAddress)
    {
        // The address becomes a URL segment and file names; a text that is no address never goes out.
        string? address = AddressRule.Normalize(ownerAddress);
        if (address == null)
        {
            Log.Warning("Not a Terra Classic address: " + ownerAddress);
            Parts.BoardInit.NoteComment(AddressRule.NotAnAddressNotice, true, false);
            yield break;
        }
        string url = Parts.NodeUrls.AccountCheck(address);
        StartRoutine(SendRequest(url, address));
        yield return null;
    }

    public IEnumerator SendRequest(string url, string ownerAddress)
    {
        var request = WebRequest.Get(url, Parts.FetchGuard, timeout);
        yield return request;
        if (request.Success)
        {
            Parts.BoardInit.NoteComment("", false, false);
            Parts.OwnerInput.InputOwnerAddress(ownerAddress);
        }
        else
        {
            Log.Error("Failed: " + request.Error);
            Parts.BoardInit.NoteComment("Network or address error", true, false);
        }
    }

    public void OwnerChoiceScrollbarUpdate()
    {
        var oi = Parts.OwnerInit;
        var list = Parts.OwnerInit.OwnerAddressList();
        string cur = Parts.Preferences.GetString("OwnerAddress");
        if (cur != "")
        {
            SyncTexts(cur);
        }
        var bar = oi.setOwnerScrollbar.Scrollbar!;
        int n = list.Count;
        bar.NumberOfSteps = n;
        bar.Size = 1f / n;
        if (n >= 2)
        {
            bar.Value = list.IndexOf(cur) / (float)(n - 1);
        }
        // The value set here points at the current owner: there is nothing to commit.
        OwnerChangeTrigger = false;
    }

    private void SyncTexts(string owner)
    {
        var oi = Parts.OwnerInit;
        string abbreviated = AbbreviatedAddress(owner);
        if (oi.ownerButtonText.Text!.Value.Contains(oi.hideText, StringComparison.Ordinal))
        {
            oi.hideButton.Text!.Value = abbreviated;
        }
        else
        {
            oi.ownerShortAddressText.Text!.Value = abbreviated;
            oi.ownerLongAddressText.Text!.Value = owner;
            oi.ownerButtonText.Text!.Value = abbreviated;
        }
    }

    public void OnScrollbarValueChanged(float value)
    {
        var oi = Parts.OwnerInit;
        scrollIndex = PickedIndex(oi.setOwnerScrollbar.Scrollbar!);
        var list = Parts.OwnerInit.OwnerAddressList();
        if (list.Count > 0 && scrollIndex >= 0 && scrollIndex < list.Count)
        {
            oi.ownerShortAddressText.Text!.Value = AbbreviatedAddress(list[scrollIndex]);
        }
        OwnerChangeTrigger = true;
    }

    /// <summary>The step under the handle, rounded: value × (steps − 1) in single precision falls just short of whole steps.</summary>
    public static int PickedIndex(Scrollbar bar) => (int)MathF.Round(ScrollValueChanger.ScrollValueToIndex(bar));

    public void ChoiceOwnerRedisplay()
    {
        if (!OwnerChangeTrigger)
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
        string cur = Parts.Preferences.GetString("OwnerAddress");
        var list = Parts.OwnerInit.OwnerAddressList();
        int k = list.IndexOf(cur);
        if (k == -1)
        {
            scrollIndex = 0;
        }
        else if (k == scrollIndex)
        {
            OwnerChangeTrigger = false;
            return;
        }
        if (scrollIndex < 0 || scrollIndex >= list.Count)
        {
            // An empty list (or a stale index) leaves nothing to switch to.
            OwnerChangeTrigger = false;
            return;
        }
        string o = list[scrollIndex];
        SyncTexts(o);
        Parts.Preferences.SetString("OwnerAddress", o);
        Parts.GridInit.ImagePosition(Parts.GridInit.columnCount);
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.columnCount);
        Parts.ContractInit.iconPathDict = Parts.StorePaths.IconPathDict(Parts.MiniSizeImageCreator.iconSize);
        Parts.Buttons.OnOwnerButtonFalse();
        OwnerChangeTrigger = false;
    }
}
