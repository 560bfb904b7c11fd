using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The owner list, owner deletion, and the owner panel's elements with their start-up layout.</summary>
public sealed class OwnerInit : AppComponent
{

    public Element SetOwnerScrollbar { get; private set; } = null!;
    public Element OwnerImage { get; private set; } = null!;
    public Element OwnerShortAddressText { get; private set; } = null!;
    public Element OwnerLongAddressText { get; private set; } = null!;
    public Element InputOwnerAddress { get; private set; } = null!;
    public Element OwnerButtonText { get; private set; } = null!;
    /// <summary>The current owner is marked for deletion (the panel's delete button is on).</summary>
    public bool NewDeleteStatus { get; private set; }

    /// <summary>The mark as it stood when the panel opened: the confirm button shows while the two differ.</summary>
    public bool OldDeleteStatus { get; private set; }
    public Element DeleteButton { get; private set; } = null!;
    public Element CopyImage { get; private set; } = null!;
    public Element UpdateImage { get; private set; } = null!;
    public Element AddressHideButton { get; private set; } = null!;
    public Element HideButton { get; private set; } = null!;
    public string HideText { get; } = "**************";

    /// <summary>The owner label in the header and the owner panel's elements of a new layout.</summary>
    public void Attach(Element ownerButtonText, Element input, Element hidePill, Element hideLabel, Element ownerCard, Element picker)
    {
        OwnerButtonText = ownerButtonText;
        InputOwnerAddress = input;
        AddressHideButton = hidePill;
        HideButton = hideLabel;
        OwnerImage = ownerCard;
        OwnerShortAddressText = ownerCard.Find("OwnerShortAddressText")!;
        OwnerLongAddressText = ownerCard.Find("OwnerLongAddressText")!;
        CopyImage = ownerCard.Find("CopyImage")!;
        UpdateImage = ownerCard.Find("UpdateImage")!;
        DeleteButton = ownerCard.Find("DeleteButton")!;
        SetOwnerScrollbar = picker;
        picker.Scrollbar!.ValueChanged += v => PickerMoved?.Invoke(v);
    }

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the owner button shows no wallet yet");
        OwnerButtonText.Text!.Value = Buttons.NoWalletText;
        Parts.Screen.Changed += (old, now) =>
        {
            if (old.Owner != now.Owner)
            {
                ShowPanel();
            }
        };
    }

    /// <summary>
    /// The owner panel as its mode has it: the address field, the label and the hide pill, and with a
    /// current owner the picker and the picture of what a press does (copy, update or delete).
    /// </summary>
    public void ShowPanel()
    {
        var mode = Parts.Screen.Value.Owner;
        if (mode == OwnerMode.Closed)
        {
            OwnerButtonText.SetActive(true);
            InputOwnerAddress.SetActive(false);
            SetOwnerScrollbar.SetActive(false);
            OwnerImage.SetActive(false);
            AddressHideButton.SetActive(false);
            return;
        }
        InputOwnerAddress.SetActive(true);
        if (mode == OwnerMode.Copy)
        {
            InputOwnerAddress.Input!.Focus();
        }
        // Deleting is about the owner, not its label: the label and the hide pill step aside.
        OwnerButtonText.SetActive(mode != OwnerMode.Delete);
        AddressHideButton.SetActive(mode != OwnerMode.Delete);
        if (Parts.Owner.IsSet)
        {
            CopyImage.SetActive(mode == OwnerMode.Copy);
            UpdateImage.SetActive(mode == OwnerMode.Update);
            DeleteButton.SetActive(mode == OwnerMode.Delete);
            OwnerImage.SetActive(true);
            ShowOwnerPicker();
        }
    }

    // One owner leaves nothing to pick: the bar would be a handle filling its whole track.
    private void ShowOwnerPicker() => SetOwnerScrollbar.SetActive(OwnerAddressList().Count > 1);

    /// <summary>The last owner is gone: no picker and no owner picture.</summary>
    public void HideOwnerPicker()
    {
        SetOwnerScrollbar.SetActive(false);
        OwnerImage.SetActive(false);
    }

    public void ClearInput() => InputOwnerAddress.Input!.Text = "";

    /// <summary>The address typed into the owner field.</summary>
    public string TypedAddress => InputOwnerAddress.Input!.Text;

    /// <summary>Writes an address into the owner field, as typing would.</summary>
    public void TypeAddress(string address) => InputOwnerAddress.Input!.Text = address;

    /// <summary>The picker's bar, one step per owner, the handle on <paramref name="current"/> (with two or more).</summary>
    public void SetPicker(int count, int current)
    {
        var bar = SetOwnerScrollbar.Scrollbar!;
        bar.NumberOfSteps = count;
        bar.Size = 1f / count;
        if (count >= 2)
        {
            bar.Value = current / (float)(count - 1);
        }
    }

    /// <summary>Raised while the picker's handle moves, with the bar's value; the picker of every new layout raises it.</summary>
    public event Action<float>? PickerMoved;

    /// <summary>The owner's place in the list under the picker's handle.</summary>
    public int PickerIndex => OwnerController.PickedIndex(SetOwnerScrollbar.Scrollbar!);

    /// <summary>The picker names an owner while dragging, before the release makes it current.</summary>
    public void ShowPickerPreview(string owner) => OwnerShortAddressText.Text!.Value = OwnerController.AbbreviatedAddress(owner);

    /// <summary>The owner label shows its address masked.</summary>
    public bool AddressMasked => OwnerButtonText.Text!.Value.Contains(HideText, StringComparison.Ordinal);

    /// <summary>
    /// The labels for <paramref name="owner"/>, made current: a masked label keeps its mask and
    /// the hide pill carries the address; otherwise the label, the picker and the long form name it.
    /// </summary>
    public void ShowOwner(string owner)
    {
        string abbreviated = OwnerController.AbbreviatedAddress(owner);
        bool hidden = AddressMasked;
        Host.Platform.SetTitle(WindowTitle.For(hidden ? "" : owner));
        if (hidden)
        {
            HideButton.Text!.Value = abbreviated;
        }
        else
        {
            OwnerShortAddressText.Text!.Value = abbreviated;
            OwnerLongAddressText.Text!.Value = owner;
            OwnerButtonText.Text!.Value = abbreviated;
        }
    }

    /// <summary>Masks or unmasks the current owner's address on the label, and keeps the choice across starts.</summary>
    public void ToggleMask()
    {
        bool hide = !AddressMasked;
        Parts.Preferences.SetInt(HiddenPreference, hide ? 1 : 0);
        // The label is written anew from the preference just set.
        OwnerButtonText.Text!.Value = "";
        ShowOwnerLabels();
    }

    public List<string> OwnerAddressList() => Parts.FileOperator.AddressRead(Parts.StorePaths.AllOwnerFilePath());

    public void OwnerRegistration(string ownerAddress) => FileOperator.FileWrite(ownerAddress, Parts.StorePaths.AllOwnerFilePath());

    /// <summary>Unregisters an owner; its list goes through the list writer, after the writes before it.</summary>
    public Task OwnerDelete(string ownerAddress)
    {
        FileOperator.RemoveLine(Parts.StorePaths.AllOwnerFilePath(), ownerAddress);
        return Parts.ImageLists.DeleteOwner(ownerAddress);
    }

    /// <summary>
    /// The owner label and the hide pill from the current owner and the hide preference: no wallet,
    /// the abbreviated address, or the mask with the address kept on the pill. Every change of
    /// owner, a deletion, a start and a new layout show them through here.
    /// </summary>
    public void ShowOwnerLabels()
    {
        string owner = Parts.Owner.Address;
        bool hidden = owner != "" && (Parts.Preferences.GetInt(HiddenPreference) == 1 || AddressMasked);
        string abbreviated = OwnerController.AbbreviatedAddress(owner);
        // The window's title names the wallet shown, unless its address is hidden.
        Host.Platform.SetTitle(WindowTitle.For(hidden ? "" : owner));
        if (owner == "")
        {
            OwnerButtonText.Text!.Value = Buttons.NoWalletText;
            HideButton.Text!.Value = HideText;
            OwnerShortAddressText.Text!.Value = "";
            OwnerLongAddressText.Text!.Value = "";
        }
        else if (hidden)
        {
            OwnerButtonText.Text!.Value = HideText;
            HideButton.Text!.Value = abbreviated;
        }
        else
        {
            OwnerButtonText.Text!.Value = abbreviated;
            HideButton.Text!.Value = HideText;
        }
    }

    /// <summary>The preference that keeps the owner's address masked on the header, across starts and new layouts.</summary>
    public const string HiddenPreference = "OwnerAddressHidden";

    public void MarkForDeletion(bool marked) => NewDeleteStatus = marked;

    public void DeleteStatusInitialize()
    {
        NewDeleteStatus = false;
        OldDeleteStatus = false;
    }

    /// <summary>How far, in design units, the owner picture sits above the picker.</summary>
    private const float OwnerImageAbovePicker = 80;

    /// <summary>The picker sits halfway down the lower half of the canvas.</summary>
    private const float PickerDrop = 0.5f;

    /// <summary>The picked owner's short address sits left of the picture's centre, by this share of its width.</summary>
    private const float ShortAddressShift = 0.1f;

    public void SetOwnerAddressObjectsInitialize()
    {
        float posY = Parts.AppUIScale.ScaleFloatReverse(Parts.Canvas.CanvasHeight * -0.5f * PickerDrop);
        BoardInit.ScrollBarInitialize(SetOwnerScrollbar, 0, posY);
        InputOwnerAddress.SetActive(true);
        InputOwnerAddress.AnchoredPosition = Vector2.Zero;
        InputOwnerAddress.SetActive(false);
        OwnerImage.SetActive(true);
        OwnerImage.AnchoredPosition = new Vector2(0, posY + OwnerImageAbovePicker);
        OwnerImage.SetActive(false);
        OwnerShortAddressText.AnchoredPosition = new Vector2(OwnerImage.Size.X * -ShortAddressShift, 0);
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
    }
}
