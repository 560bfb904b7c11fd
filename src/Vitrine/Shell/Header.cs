using Vitrine.Engine;

namespace Vitrine;

/// <summary>Hides the header while the grid is scrolled up or a full view is open.</summary>
public sealed partial class Header : AppComponent
{

    public const string NoWalletHint = "Add a wallet address: press the wallet button";
    public const string NoCollectionHint = "Add a collection: press COLLECTIONS and paste its address";
    public const string AllHiddenHint = "This wallet's collections are all hidden: show one under COLLECTIONS";

    /// <summary>The hint for a wallet that holds none of the registered collections' NFTs.</summary>
    public static string HoldsNothingHint(int collections) =>
        $"This wallet holds no NFTs in your {collections} collection{(collections == 1 ? "" : "s")}";

    // The store's lists behind the quiet empty grid's hint, read once per quiet spell rather than every frame.
    private string? _quietHint;

    /// <summary>The empty grid's explanation: an icon and a line of what to do (layout data).</summary>
    public Element EmptyHint = null!;

    private float? _pinnedAt;

    /// <summary>Shows the header now and keeps it while the grid rests where it is (leaving full screen).</summary>
    public void ShowNow()
    {
        Parts.HeaderInit.Header.SetActive(true);
        Parts.GridInit.GetFirstAndLastPosition();
        _pinnedAt = Parts.GridInit.FirstObjectPositionY;
    }

    public override void Update()
    {
        UpdateEmptyHint();
        var gi = Parts.GridInit;
        if (gi.SpawnedObjects.Count == 0)
        {
            return;
        }
        var header = Parts.HeaderInit.Header;
        // Shown on leaving full screen, the header stays until the grid moves again.
        if (_pinnedAt is { } pinned && pinned == gi.FirstObjectPositionY && !Parts.Buttons.ScalingButtonTrigger)
        {
            header.SetActive(!Parts.SingleItemController.SingleItemTrigger && !Parts.CollectionGroupController.CollectionGroupTrigger);
            return;
        }
        _pinnedAt = null;
        if (gi.FirstObjectPositionY >= Parts.Canvas.CanvasHeight * 0.5f
            || Parts.SingleItemController.SingleItemTrigger
            || Parts.CollectionGroupController.CollectionGroupTrigger)
        {
            header.SetActive(false);
        }
        else if (Parts.Buttons.ScalingButtonTrigger)
        {
            return;
        }
        else
        {
            header.SetActive(true);
        }
    }
}

public sealed partial class Header
{
    /// <summary>
    /// An empty grid says what to do next, with the header button that does it highlighted: add a
    /// wallet while there is none, a collection while the wallet shows nothing and nothing is loading.
    /// </summary>
    private void UpdateEmptyHint()
    {
        if (EmptyHint == null)
        {
            return;
        }
        string hint = "";
        int button = -1;
        bool quiet = !Parts.BoardInit.GrayBoard.ActiveSelf && !Parts.BoardInit.BlackBoard.ActiveSelf && Parts.GridInit.SpawnedObjects.Count == 0
            && !Parts.SquareGrid.ListPending && !Parts.SquareGrid.FoundNothing;
        if (quiet && Parts.Preferences.GetString("OwnerAddress") == "")
        {
            (hint, button) = (NoWalletHint, 0);
        }
        else if (quiet && Parts.RefreshCoordinator.RefreshKind == RefreshKind.None)
        {
            _quietHint ??= EmptyWalletHint(Parts.Preferences.GetString("OwnerAddress"));
            (hint, button) = (_quietHint, 2);
        }
        if (!quiet || Parts.RefreshCoordinator.RefreshKind != RefreshKind.None)
        {
            _quietHint = null;
        }
        var text = EmptyHint.Find("Text")!.Text!;
        if (text.Value != hint)
        {
            text.Value = hint;
            EmptyHint.Find("Icon")!.Image!.Sprite = button == 0 ? Parts.ButtonInit.OwnerButtonSprite : Parts.ButtonInit.CopyButtonSprite;
        }
        EmptyHint.SetActive(hint.Length > 0);
        // A button is washed while its panel is open (its state line shows) or while the hint points at it.
        var buttons = Parts.ButtonInit.TopButtons;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool open = buttons[i].Find("SubText") is { ActiveSelf: true };
            buttons[i].Find("Highlight")?.SetActive(open || i == button);
        }
    }
}

public sealed partial class Header
{
    /// <summary>Why a wallet's grid is empty once nothing loads: no collection yet, none it holds, or all it holds hidden.</summary>
    private string EmptyWalletHint(string owner)
    {
        var registered = Parts.CollectionRegistry.ContractAddressList();
        if (registered.Count == 0)
        {
            return NoCollectionHint;
        }
        var held = Parts.CollectionRegistry.OwnedContractList(owner).Where(c => c != null).ToHashSet(StringComparer.Ordinal);
        return registered.Any(held.Contains) ? AllHiddenHint : HoldsNothingHint(registered.Count);
    }
}
