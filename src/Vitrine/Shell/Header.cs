using Vitrine.Engine;

namespace Vitrine;

/// <summary>Hides the header while the grid is scrolled up or a full view is open.</summary>
public sealed partial class Header : AppComponent
{

    public const string NoWalletHint = "Add a wallet address: press the wallet button";
    public const string NoCollectionHint = "Add a collection: press COLLECTIONS and paste its address";
    public const string AllHiddenHint = "This wallet's collections are all hidden: show one under COLLECTIONS";

    // The wide layout's sidebar does what the portrait header's buttons do.
    public const string WideNoWalletHint = "Add a wallet: press \"Add wallet\" at the left";
    public const string WideNoCollectionHint = "Add a collection: press \"Add collection\" or \"Find my collections\" at the left";
    public const string WideAllHiddenHint = "This wallet's collections are all hidden: tick one at the left";

    /// <summary>The hint for a wallet that holds none of the registered collections' NFTs.</summary>
    public static string HoldsNothingHint(int collections) =>
        $"This wallet holds no NFTs in your {collections} collection{(collections == 1 ? "" : "s")}";

    // The header buttons the empty grid's hint points at, by their places in the row (−1: none).
    private const int NoButton = -1;
    private const int WalletButton = 0;
    private const int CollectionsButton = 2;

    // The store's lists behind the quiet empty grid's hint, read once per quiet spell rather than every frame.
    private string? _quietHint;

    /// <summary>The empty grid's explanation: an icon and a line of what to do (layout data).</summary>
    public Element EmptyHint { get; private set; } = null!;

    public void Attach(Element emptyHint) => EmptyHint = emptyHint;

    private float? _pinnedAt;

    /// <summary>Shows the header now and keeps it while the grid rests where it is (leaving full screen).</summary>
    public void ShowNow()
    {
        Parts.HeaderInit.ShowHeader(true);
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
        var header = Parts.HeaderInit;
        // Shown on leaving full screen, the header stays until the grid moves again.
        if (_pinnedAt is { } pinned && pinned == gi.FirstObjectPositionY && !Parts.Screen.Value.FullScreen)
        {
            header.ShowHeader(!Parts.Screen.Value.ViewOpen);
            return;
        }
        _pinnedAt = null;
        if (gi.FirstObjectPositionY >= Parts.Canvas.CanvasHeight * 0.5f
            || Parts.Screen.Value.ViewOpen)
        {
            header.ShowHeader(false);
        }
        else if (Parts.Screen.Value.FullScreen)
        {
            return;
        }
        else
        {
            header.ShowHeader(true);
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
        int button = NoButton;
        bool quiet = !Parts.BoardInit.GrayBoardShown && !Parts.BoardInit.BlackBoardShown && Parts.GridInit.SpawnedObjects.Count == 0
            && !Parts.SquareGrid.ListPending && !Parts.SquareGrid.FoundNothing;
        if (quiet && !Parts.Owner.IsSet)
        {
            (hint, button) = (Parts.Canvas.Wide ? WideNoWalletHint : NoWalletHint, WalletButton);
        }
        else if (quiet && Parts.RefreshCoordinator.RefreshKind == RefreshKind.None)
        {
            _quietHint ??= EmptyWalletHint(Parts.Owner.Address);
            (hint, button) = (_quietHint, CollectionsButton);
        }
        if (!quiet || Parts.RefreshCoordinator.RefreshKind != RefreshKind.None)
        {
            _quietHint = null;
        }
        var text = EmptyHint.Find("Text")!.Text!;
        if (text.Value != hint)
        {
            text.Value = hint;
            EmptyHint.Find("Icon")!.Image!.Sprite = button == WalletButton ? Parts.ButtonInit.OwnerButtonSprite : Parts.ButtonInit.CopyButtonSprite;
        }
        EmptyHint.SetActive(hint.Length > 0);
        if (EmptyHint.AnchoredPosition.X != Parts.Canvas.GridCentreX)
        {
            EmptyHint.AnchoredPosition = EmptyHint.AnchoredPosition with { X = Parts.Canvas.GridCentreX };
        }
        Parts.ButtonInit.WashTopButtons(button);
    }
}

public sealed partial class Header
{
    /// <summary>Why a wallet's grid is empty once nothing loads: no collection yet, none it holds, or all it holds hidden.</summary>
    private string EmptyWalletHint(string owner)
    {
        var registered = Parts.CollectionRegistry.ContractAddressList();
        bool wide = Parts.Canvas.Wide;
        if (registered.Count == 0)
        {
            return wide ? WideNoCollectionHint : NoCollectionHint;
        }
        var held = Parts.CollectionRegistry.OwnedContractList(owner).Where(c => c != null).ToHashSet(StringComparer.Ordinal);
        return registered.Any(held.Contains) ? (wide ? WideAllHiddenHint : AllHiddenHint) : HoldsNothingHint(registered.Count);
    }
}
