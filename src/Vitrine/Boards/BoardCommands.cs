using Vitrine.Engine;

namespace Vitrine;

/// <summary>A handler carried by every board; it reads the board's own children.</summary>
public abstract class BoardHandler : AppComponent
{
    public Element ContractAddressText = null!;
    public Element AmountText = null!;

    /// <summary>On a board the handler binds to the board's children as soon as the board is made.</summary>
    public override void Awake()
    {
        if (Element != null)
        {
            ContractAddressText = Element.Find("ContractAddressText")!;
            AmountText = Element.Find("AmountText")!;
            Bind(Element);
        }
    }

    protected virtual void Bind(Element board)
    {
    }

    protected string Address => ContractAddressText.Text!.Value;

    /// <summary>Taps are ignored while the stack coasts or a long press is under way.</summary>
    protected bool Still => Parts.ScrollController.ScrollPower == 0 && !Parts.ContractReplaceController.ClickCancel;

    public abstract void OnButtonClick();
}

/// <summary>Copies a board's contract address (copy mode).</summary>
public sealed class ContractCopy : BoardHandler
{

    public override void Awake()
    {
        base.Awake();
        if (Element == null)
        {
        }
    }

    public override void OnButtonClick()
    {
        if (Parts.Buttons.CommonContractButtonSwitch != CollectionsMode.Copy || !Still)
        {
            return;
        }
        Parts.CopyToClipboard.CopyTextToClipboard(Address);
        Parts.BoardInit.NoteComment("Copied\n" + Address, true, false);
    }
}

/// <summary>Fetches one board's collection again (update mode), at most once a second and never during a fetch.</summary>
public sealed class ContractUpdate : BoardHandler
{

    private float _elapsedTime;

    public override void Awake()
    {
        base.Awake();
        if (Element == null)
        {
        }
    }

    public override void Update() => _elapsedTime += Clock.DeltaTime;

    public override void OnButtonClick()
    {
        if (Parts.Buttons.CommonContractButtonSwitch != CollectionsMode.Update || !Still)
        {
            return;
        }
        // A second press within a second is the same request; a refresh under way takes it in turn.
        if (_elapsedTime >= 1)
        {
            Parts.ContractSaver.RequestCollection(Address, RefreshKind.Contract, lookUpName: true);
            _elapsedTime = 0;
        }
    }
}

/// <summary>Toggles a board's pending shown/hidden state (show/hide mode).</summary>
public sealed class ContractActiveTrigger : BoardHandler
{

    public Element ActiveImage = null!;

    public override void Start()
    {
        if (Element == null)
        {
        }
    }

    protected override void Bind(Element board) => ActiveImage = board.Find("ActiveImage")!;

    public override void OnButtonClick()
    {
        var ci = Parts.ContractInit;
        if (Parts.Buttons.ContractButtonSwitch != PersonalBoardMode.ShowHide || !Still || Element == null || !ci.NewActiveStatus.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var name = Element.Find("CollectionNameText")!.Text!;
        name.Color = ButtonColor.TextBlack();
        bool shown = !ci.NewActiveStatus[address];
        ci.NewActiveStatus[address] = shown;
        Element.Image!.Color = shown ? Color.White : StatusController.HiddenBoard;
        ActiveImage.Image!.Sprite = shown ? ci.ActiveSprite : ci.InactiveSprite;
        bool owned = Parts.ContractInit.OwnedContractList(Parts.Preferences.GetString("OwnerAddress")).Contains(address);
        name.Color = Parts.StatusController.CollectionNameTextChangeColor(address, owned);
        Parts.StatusController.AmountStatusUpdate(address, AmountText);
        Parts.ContractActiveDecisionButton.DecisionTriggerController();
    }
}

/// <summary>Toggles a board's pending delete mark (delete mode).</summary>
public sealed class ContractDeleteTrigger : BoardHandler
{

    public Element ButtonImage = null!;

    public override void Start()
    {
        if (Element == null)
        {
        }
    }

    protected override void Bind(Element board) => ButtonImage = board.Find("DeleteButton")!;

    public override void OnButtonClick()
    {
        var ci = Parts.ContractInit;
        // A coasting stack does not hold back a delete mark.
        if (Parts.Buttons.CommonContractButtonSwitch != CollectionsMode.Delete || Parts.ContractReplaceController.ClickCancel || Element == null || !ci.NewDeleteStatus.ContainsKey(Address))
        {
            return;
        }
        string address = Address;
        var label = ButtonImage.Find("Text")!.Text!;
        var name = Element.Find("CollectionNameText")!.Text!;
        bool marked = !ci.NewDeleteStatus[address];
        ci.NewDeleteStatus[address] = marked;
        ButtonImage.Image!.Color = marked ? ButtonColor.TerraBlue() : Color.White;
        label.Color = marked ? Color.White : ButtonColor.TextBlack();
        name.Bold = marked;
        Parts.ContractDeleteDecisionButton.DecisionTriggerController();
    }
}

/// <summary>Applies the pending shown/hidden states to the current owner's hidden list.</summary>
public sealed class ContractActiveDecisionButton : AppComponent
{

    public override void Start()
    {
        Log.Info("ContractActiveDecisionButton");
    }

    public void DecisionTriggerController() =>
        Parts.ContractDecisionButton.ShowIfPending(Parts.ContractInit.NewActiveStatus, Parts.ContractInit.OldActiveStatus);

    public void SaveInactive()
    {
        var ci = Parts.ContractInit;
        string owner = Parts.Preferences.GetString("OwnerAddress");
        foreach (var (address, shown) in ci.NewActiveStatus)
        {
            if (shown)
            {
                Parts.ContractInit.InactiveContractDelete(owner, address);
            }
            else
            {
                Parts.ContractInit.InactiveContractRegistration(owner, address);
            }
        }
        ci.OldActiveStatus = new Dictionary<string, bool>(ci.NewActiveStatus);
    }

    public void Redisplay()
    {
        Parts.SquareGrid.GridRedisplay(Parts.GridInit.ColumnCount);
        Parts.ContractDecisionButton.DecisionButtonFalse();
    }

    public void OnButtonClick()
    {
        SaveInactive();
        Redisplay();
    }
}

/// <summary>The decision button shared by the board modes: applies what is pending.</summary>
public sealed class ContractDecisionButton : AppComponent
{

    public Element? DecisionButton;

    public override void Start()
    {
        Log.Info("ContractDecisionButton");
    }

    public void DecisionButtonTrue() => DecisionButton?.SetActive(true);

    public void DecisionButtonFalse() => DecisionButton?.SetActive(false);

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
        var b = Parts.Buttons;
        if (Parts.ContractReplaceController.ReplacedTrigger)
        {
            Parts.ContractReplaceDecisionButton.OnButtonClick();
        }
        else if (b.ContractButtonSwitch == PersonalBoardMode.ShowHide)
        {
            Parts.ContractActiveDecisionButton.SaveInactive();
            Parts.ContractActiveDecisionButton.Redisplay();
        }
        else if (b.CommonContractButtonSwitch == CollectionsMode.Delete)
        {
            Parts.ContractDeleteDecisionButton.OnButtonClick();
        }
    }
}

/// <summary>Deletes the collections marked for deletion.</summary>
public sealed class ContractDeleteDecisionButton : AppComponent
{

    public override void Start()
    {
        Log.Info("ContractEditDecisionButton");
    }

    public void DecisionTriggerController() =>
        Parts.ContractDecisionButton.ShowIfPending(Parts.ContractInit.NewDeleteStatus, Parts.ContractInit.OldDeleteStatus);

    public void Delete()
    {
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var deleted = new HashSet<string>(StringComparer.Ordinal);
        var stopped = new List<Task>();
        foreach (var (address, marked) in Parts.ContractInit.NewDeleteStatus.ToList())
        {
            if (!marked)
            {
                continue;
            }
            Parts.StatusController.StatusActiveOn(address);
            Parts.ContractInit.InactiveContractDelete(owner, address);
            Parts.StatusController.StatusDeleteOff(address);
            Parts.ContractInit.Unregister(address);
            // Its walk and downloads stop first, so nothing of it is listed or saved after this.
            Parts.ContractSaver.ForgetCollection(address);
            stopped.Add(Parts.WebImageLoader.Cancel(address));
            deleted.Add(address);
            Log.Info(address + " : deleted");
        }
        // The lines go in one pass per list and the files after them, off the app thread.
        Parts.ImageLists.Enqueue(async () =>
        {
            await Task.WhenAll(stopped).ConfigureAwait(false);
            Parts.ImageLists.RemoveCollectionLines(deleted);
            Parts.ImageDeleter.ImageDelete();
            Parts.ImageDeleter.DirectoryDelete();
        });
    }

    public void Redisplay() => Parts.ContractActiveDecisionButton.Redisplay();

    public void OnButtonClick()
    {
        Delete();
        Redisplay();
        Parts.Buttons.OnDeleteMode();
    }
}
