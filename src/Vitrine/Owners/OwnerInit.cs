using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The owner list, owner deletion, and the owner panel's elements with their start-up layout.</summary>
public sealed class OwnerInit : AppComponent
{

    public Element setOwnerScrollbar = null!;
    public Element ownerImage = null!;
    public Element ownerShortAddressText = null!;
    public Element ownerLongAddressText = null!;
    public Element inputOwnerAddress = null!;
    public Element ownerButtonText = null!;
    public bool newDeleteStatus;
    public bool oldDeleteStatus;
    public Element deleteButton = null!;
    public Element CopyImage = null!;
    public Element UpdateImage = null!;
    public Element addressHideButton = null!;
    public Element hideButton = null!;
    public string hideText = "**************";

    public override void Awake()
    {
        Log.Info("OwnerInit");
        ownerButtonText.Text!.Value = Buttons.NoWalletText;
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
        newDeleteStatus = false;
        oldDeleteStatus = false;
    }

    public void SetOwnerAddressObjectsInitialize()
    {
        float posY = Parts.AppUIScale.ScaleFloatReverse(Parts.Canvas.canvasHeight * -0.5f * 0.5f);
        BoardInit.ScrollBarInitialize(setOwnerScrollbar, 0, posY);
        inputOwnerAddress.SetActive(true);
        inputOwnerAddress.AnchoredPosition = Vector2.Zero;
        inputOwnerAddress.SetActive(false);
        ownerImage.SetActive(true);
        ownerImage.AnchoredPosition = new Vector2(0, posY + 80);
        ownerImage.SetActive(false);
        ownerShortAddressText.AnchoredPosition = new Vector2(ownerImage.Size.X * -0.1f, 0);
        if (Parts.OwnerController != null)
        {
            Parts.OwnerController.OwnerChoiceScrollbarUpdate();
        }
    }
}

/// <summary>Registers a new owner, makes it current and starts the refresh of every collection for it.</summary>
public sealed class OwnerInput : AppComponent
{

    public void InputOwnerAddress(string ownerAddress)
    {
        string previous = Parts.Preferences.GetString("OwnerAddress");
        Parts.FileOperator.MakeOwnerFile(ownerAddress);
        Parts.FileOperator.MakeInactiveContractsFile(ownerAddress);
        Parts.FileOperator.MakeLastTransactionFile(ownerAddress);
        Parts.Preferences.SetString("OwnerAddress", ownerAddress);
        Parts.OwnerInit.OwnerRegistration(ownerAddress);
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
            Parts.SquareGrid.GridRedisplay(Parts.GridInit.columnCount);
        }
        Parts.OwnerInit.inputOwnerAddress.Input!.Text = "";
        Parts.ContractSaver.InitializeToInputOwner();
        OwnedAllNftSearcher();
    }

    public void OwnedAllNftSearcher()
    {
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            Parts.ContractSaver.ImageLoader(contract);
        }
    }
}
