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
    public int ScrollIndex = -1;
    public int Timeout = 30;

    public const string CheckingNotice = "Checking the address…";

    // Each check carries the number it started with; Esc moves the number on, so an answer that comes later is dropped.
    private int _checkGeneration;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the owner list's scrollbar follows the registered wallets");
        Parts.OwnerInit.SetOwnerScrollbar.Scrollbar!.ValueChanged += OnScrollbarValueChanged;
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

    public void OnButtonClick() => OwnerAddressSearcher(Parts.OwnerInit.InputOwnerAddress.Input!.Text);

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
        var list = Parts.OwnerInit.OwnerAddressList();
        string cur = Parts.Preferences.GetString("OwnerAddress");
        if (cur != "")
        {
            SyncTexts(cur);
        }
        var bar = oi.SetOwnerScrollbar.Scrollbar!;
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
        bool hidden = oi.OwnerButtonText.Text!.Value.Contains(oi.HideText, StringComparison.Ordinal);
        Host.Platform.SetTitle(WindowTitle.For(hidden ? "" : owner));
        if (oi.OwnerButtonText.Text!.Value.Contains(oi.HideText, StringComparison.Ordinal))
        {
            oi.HideButton.Text!.Value = abbreviated;
        }
        else
        {
            oi.OwnerShortAddressText.Text!.Value = abbreviated;
            oi.OwnerLongAddressText.Text!.Value = owner;
            oi.OwnerButtonText.Text!.Value = abbreviated;
        }
    }

    public void OnScrollbarValueChanged(float value)
    {
        var oi = Parts.OwnerInit;
        ScrollIndex = PickedIndex(oi.SetOwnerScrollbar.Scrollbar!);
        var list = Parts.OwnerInit.OwnerAddressList();
        if (list.Count > 0 && ScrollIndex >= 0 && ScrollIndex < list.Count)
        {
            oi.OwnerShortAddressText.Text!.Value = AbbreviatedAddress(list[ScrollIndex]);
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
            ScrollIndex = 0;
        }
        else if (k == ScrollIndex)
        {
            OwnerChangeTrigger = false;
            return;
        }
        if (ScrollIndex < 0 || ScrollIndex >= list.Count)
        {
            // An empty list (or a stale index) leaves nothing to switch to.
            OwnerChangeTrigger = false;
            return;
        }
        string o = list[ScrollIndex];
        SyncTexts(o);
        Parts.Preferences.SetString("OwnerAddress", o);
        Parts.GridInit.ImagePosition(Parts.GridInit.ColumnCount);
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.CollectionRegistry.IconPathDict = Parts.StorePaths.IconPathDict(Parts.ReducedCopyMaker.IconSize);
        Parts.Buttons.OnOwnerButtonFalse();
        OwnerChangeTrigger = false;
    }
}
