using Vitrine.Engine;

namespace Vitrine;

/// <summary>Copies the current owner's full address (select/copy state only).</summary>
public sealed class OwnerCopy : AppComponent
{

    public void OnButtonClick()
    {
        if (Parts.Buttons.OwnerButtonSwitch != OwnerMode.Copy)
        {
            return;
        }
        // The current owner itself, not a label: labels stay as they were while the address is hidden.
        string text = Parts.Preferences.GetString("OwnerAddress");
        if (text == "")
        {
            return;
        }
        Parts.CopyToClipboard.Copy(text);
        Parts.BoardInit.NoteComment("Copied\n" + text, true, false);
    }
}

/// <summary>Fetches every collection again for the current owner (select/update state only).</summary>
public sealed class OwnerUpdate : AppComponent
{

    public void OnButtonClick()
    {
        if (Parts.Buttons.OwnerButtonSwitch != OwnerMode.Update)
        {
            return;
        }
        Parts.ContractSaver.RequestOwnerRefresh();
    }
}

/// <summary>Marks or unmarks the current owner for deletion.</summary>
public sealed class OwnerDeleteTrigger : AppComponent
{

    public Element ButtonImage = null!;

    public void OnButtonClick()
    {
        if (Parts.OwnerInit.NewDeleteStatus)
        {
            DeleteOff();
        }
        else
        {
            DeleteOn();
        }
        Parts.OwnerEditDecisionButton.DecisionTriggerController();
    }

    public void DeleteOn()
    {
        Parts.OwnerInit.NewDeleteStatus = true;
        Paint(ButtonColor.TerraBlue(), Color.White);
    }

    public void DeleteOff()
    {
        Parts.OwnerInit.NewDeleteStatus = false;
        Paint(Color.White, ButtonColor.TextBlack());
    }

    private void Paint(Color background, Color label)
    {
        if (ButtonImage.Image != null)
        {
            ButtonImage.Image.Color = background;
        }
        if (ButtonImage.Find("Text")?.Text is { } text)
        {
            text.Color = label;
        }
    }
}

/// <summary>Deletes the marked owner, its image list and the images no one else needs.</summary>
public sealed class OwnerEditDecisionButton : AppComponent
{

    public Element DecisionButton = null!;

    public override void Start()
    {
        Log.Info("OwnerEditDecisionButtonDecisionButton");
    }

    public void DecisionTriggerController()
    {
        var oi = Parts.OwnerInit;
        DecisionButton.SetActive(false);
        if (oi.OldDeleteStatus != oi.NewDeleteStatus)
        {
            DecisionButton.SetActive(true);
        }
    }

    public void DecisionButtonTrue() => DecisionButton.SetActive(true);

    public void DecisionButtonFalse() => DecisionButton.SetActive(false);

    public void OnButtonClick()
    {
        DeleteUnnecessaryFiles();
        ResetOwnerAddress();
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.Buttons.HideAll();
    }

    public void DeleteUnnecessaryFiles()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        if (!AddressRule.IsPlain(owner))
        {
            return;
        }
        // Its downloads stop first, so none lists or saves a picture for it after its list is gone.
        Parts.ContractSaver.ForgetOwner(owner);
        var stopped = Parts.WebImageLoader.Cancel(owner);
        Parts.OwnerInit.OwnerDelete(owner);
        foreach (var contract in Parts.ContractInit.ContractAddressList())
        {
            Parts.ContractInit.InactiveContractDelete(owner, contract);
        }
        // Files named after the deleted owner serve no one else; a later registration makes them anew.
        FileOperator.FileDelete(Parts.StorePaths.InactiveContractFilePath(owner));
        FileOperator.FileDelete(Parts.StorePaths.LastTransactionFilePath(owner));
        Parts.LastTransaction.ForgetOwner(owner);
        Parts.ImageLists.Enqueue(async () =>
        {
            await stopped.ConfigureAwait(false);
            Parts.ImageDeleter.ImageDelete();
        });
    }

    public void ResetOwnerAddress()
    {
        var owners = Parts.OwnerInit.OwnerAddressList();
        if (owners.Count == 0)
        {
            Parts.OwnerInit.SetOwnerScrollbar.SetActive(false);
            Parts.OwnerInit.OwnerImage.SetActive(false);
            Parts.Preferences.SetString("OwnerAddress", "");
        }
        else
        {
            Parts.Preferences.SetString("OwnerAddress", owners[0]);
        }
        Parts.OwnerInit.ShowOwnerLabels();
        Parts.OwnerController.OwnerChoiceScrollbarUpdate();
    }
}

/// <summary>Hides or shows the owner address on the owner label.</summary>
public sealed class OwnerAddressHide : AppComponent
{

    public void OnButtonClick()
    {
        var oi = Parts.OwnerInit;
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var label = oi.OwnerButtonText.Text!;
        if (owner == "")
        {
            // Nothing to hide: the label keeps saying "OwnerAddress".
            Parts.Buttons.OnOwnerButtonFalse();
            return;
        }
        bool hide = !label.Value.Contains(oi.HideText, StringComparison.Ordinal);
        Parts.Preferences.SetInt(OwnerInit.HiddenPreference, hide ? 1 : 0);
        // The label is written anew from the preference just set.
        label.Value = "";
        oi.ShowOwnerLabels();
        Parts.Buttons.OnOwnerButtonFalse();
    }
}
