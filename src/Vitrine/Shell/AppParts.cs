using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// One app: its settings, preferences and every component, created once per app build. Components
/// reach each other through this object, so two apps can live side by side in one process.
/// </summary>
public sealed class AppParts
{
    public AppParts(Settings settings, string storeRoot, Preferences preferences, Log log)
    {
        Log = log;
        Settings = settings;
        Preferences = preferences;
        FetchGuard = new FetchGuard([settings.LcdBaseUrl, settings.FcdBaseUrl, .. settings.IpfsGateways], settings.LocalImageOrigins);
        NodeUrls = new NodeUrls(settings);
        Owner = new CurrentOwner(preferences);
        WalletNames = new WalletNames(preferences);
        StorePaths = new StorePaths(storeRoot);
        foreach (var c in All())
        {
            c.Parts = this;
        }
    }

    /// <summary>This app's log: its components and their workers write here, never to another app's.</summary>
    public Log Log { get; }

    public Settings Settings { get; }

    /// <summary>The owner and column count kept between runs.</summary>
    public Preferences Preferences { get; }

    /// <summary>Which hosts this app may fetch from: its own node and gateway origins are trusted.</summary>
    public FetchGuard FetchGuard { get; }

    /// <summary>Every request text sent to this app's nodes and gateways.</summary>
    public NodeUrls NodeUrls { get; }

    /// <summary>The wallet whose pictures are shown.</summary>
    public CurrentOwner Owner { get; }

    /// <summary>The names the user gave wallets (kept in the preferences).</summary>
    public WalletNames WalletNames { get; }

    /// <summary>Which panel and which view are open; each panel shows and hides its own elements when it changes.</summary>
    public Bindable<ScreenView> Screen { get; } = new(ScreenView.Start);

    // The order of the fields is the registration order: creation steps, start steps and
    // per-frame steps run in it. Components whose creation step lays out what others read come first.
    public readonly AppUIScale AppUIScale = new();
    public readonly BoardInit BoardInit = new();
    public readonly ButtonInit ButtonInit = new();
    public readonly Canvas Canvas = new();
    public readonly ContractCopy ContractCopy = new();
    public readonly CollectionRegistry CollectionRegistry = new();
    public readonly RefreshCoordinator RefreshCoordinator = new();
    public readonly ContractUpdate ContractUpdate = new();
    public readonly ExportInit ExportInit = new();
    public readonly FileOperator FileOperator = new();
    public readonly GridInit GridInit = new();
    public readonly HeaderInit HeaderInit = new();
    public readonly ReducedCopyMaker ReducedCopyMaker = new();
    public readonly OwnerInit OwnerInit = new();
    public readonly StorePaths StorePaths;
    public readonly ScrollValueChanger ScrollValueChanger = new();
    public readonly VerticalBarInit VerticalBarInit = new();

    // Then the startup sequence, and the board list before the limiter that reads its sizes.
    public readonly Init Init = new();
    public readonly Buttons Buttons = new();
    public readonly BoardStack BoardStack = new();
    public readonly BoardScrollLimits BoardScrollLimits = new();
    public readonly GridChangeController GridChangeController = new();
    public readonly LastTransaction LastTransaction = new();
    public readonly OwnerController OwnerController = new();
    public readonly QRCodeReader QRCodeReader = new();
    public readonly ScrollController ScrollController = new();
    public readonly ShowHideDecision ShowHideDecision = new();
    public readonly BoardDecisionButton BoardDecisionButton = new();
    public readonly DeleteDecision DeleteDecision = new();
    public readonly OwnerEditDecisionButton OwnerEditDecisionButton = new();
    public readonly AnimatedImage AnimatedImage = new();
    public readonly ButtonColor ButtonColor = new();
    public readonly CollectionGroupController CollectionGroupController = new();
    public readonly ShowHideToggle ShowHideToggle = new();
    public readonly DeleteMarkToggle DeleteMarkToggle = new();
    public readonly ContractInput ContractInput = new();
    public readonly BoardReorder BoardReorder = new();
    public readonly ReorderDecision ReorderDecision = new();
    public readonly BoardPress BoardPress = new();
    public readonly CopyToClipboard CopyToClipboard = new();
    public readonly DisplayChangeController DisplayChangeController = new();
    public readonly DisplayChangeClick DisplayChangeClick = new();
    public readonly DisplayChangeInit DisplayChangeInit = new();
    public readonly ExportController ExportController = new();
    public readonly ExportInput ExportInput = new();
    public readonly ExportCodeCopy ExportCodeCopy = new();
    public readonly GenerateExportCode GenerateExportCode = new();
    public readonly CollectionBlink CollectionBlink = new();
    public readonly GrayBoardController GrayBoardController = new();
    public readonly GridScrollDistance GridScrollDistance = new();
    public readonly Header Header = new();
    public readonly ImageDeleter ImageDeleter = new();
    public readonly ImageLists ImageLists = new();
    public readonly CollectionFinder CollectionFinder = new();
    public readonly BoardDragLimits BoardDragLimits = new();
    public readonly OwnerAddressHide OwnerAddressHide = new();
    public readonly OwnerCopy OwnerCopy = new();
    public readonly OwnerDeleteToggle OwnerDeleteToggle = new();
    public readonly OwnerInput OwnerInput = new();
    public readonly OwnerUpdate OwnerUpdate = new();
    public readonly QRCodeGenerator QRCodeGenerator = new();
    public readonly SingleItemController SingleItemController = new();
    public readonly SingleViewSettling SingleViewSettling = new();
    public readonly SingleViewSwipeLimits SingleViewSwipeLimits = new();
    public readonly TokenDetailsCard TokenDetailsCard = new();
    public readonly TokenFinder TokenFinder = new();
    public readonly StatusController StatusController = new();
    public readonly UrlConversion UrlConversion = new();
    public readonly VerticalBarController VerticalBarController = new();
    public readonly WebImageLoader WebImageLoader = new();
    // The grid shows the stored images once every other start step has run.
    public readonly SquareGrid SquareGrid = new();
    public readonly AppVersion AppVersion = new();
    public readonly DesktopShell DesktopShell = new();

    /// <summary>The components in registration order.</summary>
    public AppComponent[] All() =>
        [
            AppUIScale,
            BoardInit,
            ButtonInit,
            Canvas,
            ContractCopy,
            CollectionRegistry,
            RefreshCoordinator,
            ContractUpdate,
            ExportInit,
            FileOperator,
            GridInit,
            HeaderInit,
            ReducedCopyMaker,
            OwnerInit,
            StorePaths,
            ScrollValueChanger,
            VerticalBarInit,
            Init,
            Buttons,
            BoardStack,
            BoardScrollLimits,
            GridChangeController,
            LastTransaction,
            OwnerController,
            QRCodeReader,
            ScrollController,
            ShowHideDecision,
            BoardDecisionButton,
            DeleteDecision,
            OwnerEditDecisionButton,
            AnimatedImage,
            ButtonColor,
            CollectionGroupController,
            ShowHideToggle,
            DeleteMarkToggle,
            ContractInput,
            BoardReorder,
            ReorderDecision,
            BoardPress,
            CopyToClipboard,
            DisplayChangeController,
            DisplayChangeClick,
            DisplayChangeInit,
            ExportController,
            ExportInput,
            ExportCodeCopy,
            GenerateExportCode,
            CollectionBlink,
            GrayBoardController,
            GridScrollDistance,
            Header,
            ImageDeleter,
            ImageLists,
            CollectionFinder,
            BoardDragLimits,
            OwnerAddressHide,
            OwnerCopy,
            OwnerDeleteToggle,
            OwnerInput,
            OwnerUpdate,
            QRCodeGenerator,
            SingleItemController,
            SingleViewSettling,
            SingleViewSwipeLimits,
            TokenDetailsCard,
            TokenFinder,
            StatusController,
            UrlConversion,
            VerticalBarController,
            WebImageLoader,
            SquareGrid,
            AppVersion,
            DesktopShell,
        ];
}
