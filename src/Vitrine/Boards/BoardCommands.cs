using Vitrine.Engine;

namespace Vitrine;

/// <summary>A handler carried by every board; it reads the board's own children.</summary>
public abstract class BoardHandler : Component
{
    public Element contractAddressText = null!;
    public Element amountText = null!;

    /// <summary>On a board the handler binds to the board's children as soon as the board is made.</summary>
    public override void Awake()
    {
        if (Element != null)
        {
            contractAddressText = Element.Find("ContractAddressText")!;
            amountText = Element.Find("AmountText")!;
            Bind(Element);
        }
    }

    protected virtual void Bind(Element board)
    {
    }

    protected string Address => contractAddressText.Text!.Value;

    /// <summary>Taps are ignored while the stack coasts or a long press is under way.</summary>
    protected static bool Still => ScrollController.SC.scrollPower == 0 && !ContractReplaceController.CRC.clickCancel;

    public abstract void OnButtonClick();
}

/// <summary>Copies a board's contract address (copy mode).</summary>
public sealed class ContractCopy : BoardHandler
{
    public static ContractCopy CC = null!;

    public override void Awake()
    {
        base.Awake();
        if (Element == null)
        {
            CC = this;
        }
    }

    public override void OnButtonClick()
    {
        if (Buttons.B.CommonContractButtonSwitch != 0 || !Still)
        {
            return;
        }
        CopyToClipboard.CTC.CopyTextToClipboard(Address);
        BoardInit.B.NoteComment("Copied\n" + Address, true, false);
    }
}

/// <summary>Fetches one board's collection again (update mode), at most once a second and never during a fetch.</summary>
public sealed class ContractUpdate : BoardHandler
{
    public static ContractUpdate CU = null!;

    private float _elapsedTime;

    public override void Awake()
    {
        base.Awake();
        if (Element == null)
        {
            CU = this;
        }
    }

    public override void Update() => _elapsedTime += Clock.DeltaTime;

    public override void OnButtonClick()
    {
        if (Buttons.B.CommonContractButtonSwitch != 1 || !Still)
        {
            return;
        }
        if (_elapsedTime >= 1 && ContractSaver.CS.refreshKind == RefreshKind.None)
        {
            ContractSaver.CS.InitializeToInputContract(Address);
            ContractSaver.CS.CollectionNameSearcher(Address);
            _elapsedTime = 0;
        }
    }
}

/// <summary>Toggles a board's pending shown/hidden state (show/hide mode).</summary>
public sealed class ContractActiveTrigger : BoardHandler
{
    public static ContractActiveTrigger CAT = null!;

    public Element ActiveImage = null!;

    public override void Start()
    {
        if (Element == null)
        {
            CAT = this;
        }
    }

    protected override void Bind(Element board) => ActiveImage = board.Find("ActiveImage")!;

    public override void OnButtonClick()
    {
        var ci = ContractInit.CI;
        if (Buttons.B.ContractButtonSwitch != 0 || !Still || Element == null || !ci.newActiveStatus.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var name = Element.Find("CollectionNameText")!.Text!;
        name.Color = ButtonColor.TextBlack();
        bool shown = !ci.newActiveStatus[address];
        ci.newActiveStatus[address] = shown;
        Element.Image!.Color = shown ? Color.White : StatusController.HiddenBoard;
        ActiveImage.Image!.Sprite = shown ? ci.ActiveSprite : ci.InactiveSprite;
        bool owned = ContractInit.OwnedContractList(Preferences.GetString("OwnerAddress")).Contains(address);
        name.Color = StatusController.CollectionNameTextChangeColor(address, owned);
        StatusController.AmountStatusUpdate(address, amountText);
        ContractActiveDecisionButton.CADB.DecisionTriggerController();
    }
}

/// <summary>Toggles a board's pending delete mark (delete mode).</summary>
public sealed class ContractDeleteTrigger : BoardHandler
{
    public static ContractDeleteTrigger CDT = null!;

    public Element buttonImage = null!;

    public override void Start()
    {
        if (Element == null)
        {
            CDT = this;
        }
    }

    protected override void Bind(Element board) => buttonImage = board.Find("DeleteButton")!;

    public override void OnButtonClick()
    {
        var ci = ContractInit.CI;
        // A coasting stack does not hold back a delete mark.
        if (Buttons.B.CommonContractButtonSwitch != 2 || ContractReplaceController.CRC.clickCancel || Element == null || !ci.newDeleteStatus.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var label = buttonImage.Find("Text")!.Text!;
        var name = Element.Find("CollectionNameText")!.Text!;
        bool marked = !ci.newDeleteStatus[address];
        ci.newDeleteStatus[address] = marked;
        buttonImage.Image!.Color = marked ? ButtonColor.TerraBlue() : Color.White;
        label.Color = marked ? Color.White : ButtonColor.TextBlack();
        name.Bold = marked;
        ContractDeleteDecisionButton.CDDB.DecisionTriggerController();
    }
}

/// <summary>Applies the pending shown/hidden states to the current owner's hidden list.</summary>
public sealed class ContractActiveDecisionButton : Component
{
    public static ContractActiveDecisionButton CADB = null!;

    public override void Start()
    {
        Log.Info("ContractActiveDecisionButton");
        CADB = this;
    }

    public void DecisionTriggerController() =>
        ContractDecisionButton.CDB.ShowIfPending(ContractInit.CI.newActiveStatus, ContractInit.CI.oldActiveStatus);

    public static void SaveInactive()
    {
        var ci = ContractInit.CI;
        string owner = Preferences.GetString("OwnerAddress");
        foreach (var (address, shown) in ci.newActiveStatus)
        {
            if (shown)
            {
                ContractInit.InactiveContractDelete(owner, address);
            }
            else
            {
                ContractInit.InactiveContractRegistration(owner, address);
            }
        }
        ci.oldActiveStatus = new Dictionary<string, bool>(ci.newActiveStatus);
    }

    public static void Redisplay()
    {
        SquareGrid.SG.GridRedisplay(GridInit.GI.columnCount);
        ContractDecisionButton.CDB.DecisionButtonFalse();
    }

    public void OnButtonClick()
    {
        SaveInactive();
        Redisplay();
    }
}

/// <summary>The decision button shared by the board modes: applies what is pending.</summary>
public sealed class ContractDecisionButton : Component
{
    public static ContractDecisionButton CDB = null!;

    public Element? decisionButton;

    public override void Start()
    {
        Log.Info("ContractDecisionButton");
        CDB = this;
    }

    public void DecisionButtonTrue() => decisionButton?.SetActive(true);

    public void DecisionButtonFalse() => decisionButton?.SetActive(false);

    /// <summary>Hides the button, then shows it at the first collection whose pending value differs from the stored one.</summary>
    public void ShowIfPending(Dictionary<string, bool> pending, Dictionary<string, bool> stored)
    {
        DecisionButtonFalse();
        foreach (var (address, value) in pending)
        {
            if (stored.GetValueOrDefault(address) != value)
            {
                DecisionButtonTrue();
                return;
            }
        }
    }

    public void OnButtonClick()
    {
        var b = Buttons.B;
        if (ContractReplaceController.CRC.replacedTrigger)
        {
            ContractReplaceDecisionButton.CRDB.OnButtonClick();
        }
        else if (b.ContractButtonSwitch == 0)
        {
            ContractActiveDecisionButton.SaveInactive();
            ContractActiveDecisionButton.Redisplay();
        }
        else if (b.CommonContractButtonSwitch == 2)
        {
            ContractDeleteDecisionButton.CDDB.OnButtonClick();
        }
    }
}

/// <summary>Deletes the collections marked for deletion.</summary>
public sealed class ContractDeleteDecisionButton : Component
{
    public static ContractDeleteDecisionButton CDDB = null!;

    public override void Start()
    {
        Log.Info("ContractEditDecisionButton");
        CDDB = this;
    }

    public void DecisionTriggerController() =>
        ContractDecisionButton.CDB.ShowIfPending(ContractInit.CI.newDeleteStatus, ContractInit.CI.oldDeleteStatus);

    public static void Delete()
    {
        string owner = Preferences.GetString("OwnerAddress");
        foreach (var (address, marked) in ContractInit.CI.newDeleteStatus.ToList())
        {
            if (!marked)
            {
                continue;
            }
            StatusController.StatusActiveOn(address);
            ContractInit.InactiveContractDelete(owner, address);
            StatusController.StatusDeleteOff(address);
            ContractInit.ContractDelete(address);
            Log.Info(address + " : deleted");
        }
        ImageDeleter.ImageDelete();
        ImageDeleter.DirectoryDelete();
    }

    public static void Redisplay() => ContractActiveDecisionButton.Redisplay();

    public void OnButtonClick()
    {
        Delete();
        Redisplay();
        Buttons.B.OnDeleteMode();
    }
}
