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
        Log.Info("OwnerInit");
        OwnerButtonText.Text!.Value = Buttons.NoWalletText;
    }

    public List<string> OwnerAddressList() => FileOperator.AddressRead(Parts.StorePaths.AllOwnerFilePath());

    public void OwnerRegistration(string ownerAddress) => FileOperator.FileWrite(ownerAddress, Parts.StorePaths.AllOwnerFilePath());

    public void OwnerDelete(string ownerAddress)
    {
        FileOperator.RemoveLine(Parts.StorePaths.AllOwnerFilePath(), ownerAddress);
        FileOperator.FileDelete(Parts.StorePaths.OwnerFilePath(ownerAddress));
    }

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

/// <summary>Registers a new owner, makes it current and starts the refresh of every collection for it.</summary>
public sealed class OwnerInput : AppComponent
{

    /// <summary>What the owner entry shows when the store refuses to keep the new owner.</summary>
    public const string NotSavedNotice = "Cannot save the owner: the store cannot be written (disk full or read-only)";

    /// <summary>
    /// Registers the owner and starts its refresh; false (logged, with <see cref="NotSavedNotice"/>)
    /// when the store refuses the owner's files, and then nothing has changed, not even the current owner.
    /// </summary>
    public bool InputOwnerAddress(string ownerAddress)
    {
        string previous = Parts.Preferences.GetString("OwnerAddress");
        try
        {
            Parts.FileOperator.MakeOwnerFile(ownerAddress);
            Parts.FileOperator.MakeInactiveContractsFile(ownerAddress);
            Parts.FileOperator.MakeLastTransactionFile(ownerAddress);
            Parts.OwnerInit.OwnerRegistration(ownerAddress);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The owner {ownerAddress} cannot be saved: {ex.Message}");
            Parts.BoardInit.NoteError(NotSavedNotice);
            return false;
        }
        Parts.Preferences.SetString("OwnerAddress", ownerAddress);
        if (Parts.OwnerInit.OwnerAddressList().Count > 0)
        {
            // The switch moves with the panel, so the owner element copies as the status text says.
            Parts.Buttons.OwnerButtonSwitch = OwnerMode.Copy;
            Parts.Buttons.OnOwnerButtonCopy();
        }
        Parts.LastTransaction.LastTxHashCheck();
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        if (ownerAddress != previous)
        {
            Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        }
        Parts.OwnerInit.InputOwnerAddress.Input!.Text = "";
        Parts.ContractSaver.InitializeToInputOwner();
        OwnedAllNftSearcher();
        return true;
    }

    public void OwnedAllNftSearcher()
    {
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            Parts.ContractSaver.ImageLoader(contract);
        }
    }
}
