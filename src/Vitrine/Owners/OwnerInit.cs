using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>The owner list, owner deletion, and the owner panel's elements with their start-up layout.</summary>
public sealed class OwnerInit : AppComponent
{

    public Element SetOwnerScrollbar = null!;
    public Element OwnerImage = null!;
    public Element OwnerShortAddressText = null!;
    public Element OwnerLongAddressText = null!;
    public Element InputOwnerAddress = null!;
    public Element OwnerButtonText = null!;
    public bool NewDeleteStatus;
    public bool OldDeleteStatus;
    public Element DeleteButton = null!;
    public Element CopyImage = null!;
    public Element UpdateImage = null!;
    public Element AddressHideButton = null!;
    public Element HideButton = null!;
    public string HideText = "**************";

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the owner button shows no wallet yet");
        OwnerButtonText.Text!.Value = Buttons.NoWalletText;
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
        string owner = Parts.Preferences.GetString("OwnerAddress");
        bool hidden = owner != "" && (Parts.Preferences.GetInt(HiddenPreference) == 1 || OwnerButtonText.Text!.Value.Contains(HideText, StringComparison.Ordinal));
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

    public void DeleteStatusInitialize()
    {
        NewDeleteStatus = false;
        OldDeleteStatus = false;
    }

    public void SetOwnerAddressObjectsInitialize()
    {
        float posY = Parts.AppUIScale.ScaleFloatReverse(Parts.Canvas.CanvasHeight * -0.5f * 0.5f);
        BoardInit.ScrollBarInitialize(SetOwnerScrollbar, 0, posY);
        InputOwnerAddress.SetActive(true);
        InputOwnerAddress.AnchoredPosition = Vector2.Zero;
        InputOwnerAddress.SetActive(false);
        OwnerImage.SetActive(true);
        OwnerImage.AnchoredPosition = new Vector2(0, posY + 80);
        OwnerImage.SetActive(false);
        OwnerShortAddressText.AnchoredPosition = new Vector2(OwnerImage.Size.X * -0.1f, 0);
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
    }
}
