using Vitrine.Engine;

namespace Vitrine;

/// <summary>Copies the current owner's full address (select/copy state only).</summary>
public sealed class OwnerCopy : Component
{
    public static OwnerCopy OC = null!;

    public override void Start() => OC = this;

    public void OnButtonClick()
    {
        if (Buttons.B.OwnerButtonSwitch != 0)
        {
            return;
        }
        // The current owner itself, not a label: labels stay as they were while the address is hidden.
        string text = Preferences.GetString("OwnerAddress");
        if (text == "")
        {
            return;
        }
        CopyToClipboard.CTC.Copy(text);
        BoardInit.B.NoteComment("Copied\n" + text, true, false);
    }
}

/// <summary>Fetches every collection again for the current owner (select/update state only).</summary>
public sealed class OwnerUpdate : Component
{
    public static OwnerUpdate OU = null!;

    public override void Start() => OU = this;

    public void OnButtonClick()
    {
        if (Buttons.B.OwnerButtonSwitch != 1)
        {
            return;
        }
        ContractSaver.CS.InitializeToInputOwner();
        foreach (var contract in ContractInit.ContractAddressList())
        {
            ContractSaver.CS.ImageLoader(contract);
        }
    }
}

/// <summary>Marks or unmarks the current owner for deletion.</summary>
public sealed class OwnerDeleteTrigger : Component
{
    public static OwnerDeleteTrigger ODT = null!;

    public Element buttonImage = null!;

    public override void Start() => ODT = this;

    public void OnButtonClick()
    {
        if (OwnerInit.OI.newDeleteStatus)
        {
            DeleteOff();
        }
        else
        {
            DeleteOn();
        }
        OwnerEditDecisionButton.OEDB.DecisionTriggerController();
    }

    public void DeleteOn()
    {
        OwnerInit.OI.newDeleteStatus = true;
        Paint(ButtonColor.TerraBlue(), Color.White);
    }

    public void DeleteOff()
    {
        OwnerInit.OI.newDeleteStatus = false;
        Paint(Color.White, ButtonColor.TextBlack());
    }

    private void Paint(Color background, Color label)
    {
        if (buttonImage.Image != null)
        {
            buttonImage.Image.Color = background;
        }
        if (buttonImage.Find("Text")?.Text is { } text)
        {
            text.Color = label;
        }
    }
}

/// <summary>Deletes the marked owner, its image list and the images no one else needs.</summary>
public sealed class OwnerEditDecisionButton : Component
{
    public static OwnerEditDecisionButton OEDB = null!;

    public Element decisionButton = null!;

    public override void Start()
    {
        Log.Info("OwnerEditDecisionButtonDecisionButton");
        OEDB = this;
    }

    public void DecisionTriggerController()
    {
        var oi = OwnerInit.OI;
        decisionButton.SetActive(false);
        if (oi.oldDeleteStatus != oi.newDeleteStatus)
        {
            decisionButton.SetActive(true);
        }
    }

    public void DecisionButtonTrue() => decisionButton.SetActive(true);

    public void DecisionButtonFalse() => decisionButton.SetActive(false);

    public void OnDecisionButtonFalse() => decisionButton.SetActive(false);

    public void OnButtonClick()
    {
        DeleteUnnecessaryFiles();
        ResetOwnerAddress();
        SquareGrid.SG.GridRedisplay(GridInit.GI.columnCount);
        Buttons.HideAll();
    }

    public static void DeleteUnnecessaryFiles()
    {
        string owner = Preferences.GetString("OwnerAddress");
        if (!AddressRule.IsPlain(owner))
        {
            return;
        }
        OwnerInit.OwnerDelete(owner);
        foreach (var contract in ContractInit.ContractAddressList())
        {
            ContractInit.InactiveContractDelete(owner, contract);
        }
        // Files named after the deleted owner serve no one else; a later registration makes them anew.
        FileOperator.FileDelete(StorePaths.InactiveContractFilePath(owner));
        FileOperator.FileDelete(StorePaths.LastTransactionFilePath(owner));
        ImageDeleter.ImageDelete();
    }

    public static void ResetOwnerAddress()
    {
        var owners = OwnerInit.OwnerAddressList();
        if (owners.Count == 0)
        {
            OwnerInit.OI.setOwnerScrollbar.SetActive(false);
            OwnerInit.OI.ownerImage.SetActive(false);
            Preferences.SetString("OwnerAddress", "");
        }
        else
        {
            Preferences.SetString("OwnerAddress", owners[0]);
        }
        OwnerController.OC.OwnerChoiceScrollbarUpdate();
    }
}

/// <summary>Hides or shows the owner address on the owner label.</summary>
public sealed class OwnerAddressHide : Component
{
    public static OwnerAddressHide OAH = null!;

    public override void Start() => OAH = this;

    public void OnButtonClick()
    {
        var oi = OwnerInit.OI;
        string owner = Preferences.GetString("OwnerAddress");
        var label = oi.ownerButtonText.Text!;
        if (owner == "")
        {
            // Nothing to hide: the label keeps saying "OwnerAddress".
            Buttons.B.OnOwnerButtonFalse();
            return;
        }
        if (!label.Value.Contains(oi.hideText, StringComparison.Ordinal))
        {
            label.Value = oi.hideText;
            oi.hideButton.Text!.Value = OwnerController.AbbreviatedAddress(owner);
        }
        else
        {
            label.Value = OwnerController.AbbreviatedAddress(owner);
            oi.hideButton.Text!.Value = oi.hideText;
        }
        Buttons.B.OnOwnerButtonFalse();
    }
}
