using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The mode bar's state and handlers. At most one mode is open at a time: a press first closes
/// every other mode, clears the notice and the inputs, then steps its own state. Each button's
/// picture and label name what its next press will do.
/// </summary>
public sealed class Buttons : AppComponent
{

    public OwnerMode OwnerButtonSwitch = OwnerMode.Closed;
    public PersonalBoardMode ContractButtonSwitch = PersonalBoardMode.Closed;
    public CollectionsMode CommonContractButtonSwitch = CollectionsMode.Closed;
    public ExportMode ExportButtonSwitch = ExportMode.Closed;
    public ColumnsMode GridButtonSwitch = ColumnsMode.Closed;
    // Full screen on: a state the scrollers, header and keys read, not a signal.
    public bool ScalingButtonTrigger { get; private set; }

    /// <summary>The column control is open.</summary>
    public bool ColumnsOpen => GridButtonSwitch == ColumnsMode.Open;

    public override void Start()
    {
        Parts.Log.Info("Buttons");
        OwnerButtonSwitch = OwnerMode.Closed;
        ContractButtonSwitch = PersonalBoardMode.Closed;
        CommonContractButtonSwitch = CollectionsMode.Closed;
        ExportButtonSwitch = ExportMode.Closed;
    }

    private ButtonInit BI => Parts.ButtonInit;

    private BoardInit Board => Parts.BoardInit;

    private OwnerInit OI => Parts.OwnerInit;

    /// <summary>The header's owner label while no wallet is registered.</summary>
    public const string NoWalletText = "No wallet yet";

    /// <summary>How far, in design units, the full-screen button rises in the escape band so its larger label fits.</summary>
    private const float EscapeLift = 20;

    private bool HasCurrentOwner => Parts.Preferences.GetString("OwnerAddress") != "";

    private void WatcherOn() => Parts.LastTransaction.TxHashCheckTrigger = true;

    // ---- handlers bound to the buttons ----

    public void OwnerButton() => OnOwnerButton();

    public void ContractButton() => OnContractButton();

    public void CommonContractButton() => OnCommonContractButton();

    public void ExportButton() => OnExportButton();

    public void GridButton()
    {
        OnGridButton();
        Parts.GridChangeController.SetCurrentColumn();
    }

    public void ScalingButton() => OnScalingButton();

    public void ScrollUpButton() => Parts.ScrollController.OnScrollUp();

    public void ScrollDownButton() => Parts.ScrollController.OnScrollDown();

    // ---- presses ----

    public void OnOwnerButton()
    {
        OnGridButtonFalse();
        OnScalingButtonFalse();
        OnContractButtonFalse();
        OnExportButtonFalse();
        OnCommonContractButtonFalse();
        CommonPreparation(arrows: true);
        OwnerButtonSwitch = OwnerButtonSwitch.Next();
        switch (OwnerButtonSwitch)
        {
            case OwnerMode.Copy:
                OnOwnerButtonCopy();
                break;
            case OwnerMode.Update:
                OnOwnerButtonUpdate();
                break;
            case OwnerMode.Delete:
                OnOwnerButtonDelete();
                break;
            default:
                OnOwnerButtonFalse();
                break;
        }
    }

    public void OnContractButton()
    {
        OnGridButtonFalse();
        OnScalingButtonFalse();
        OnOwnerButtonFalse();
        OnExportButtonFalse();
        OnCommonContractButtonFalse();
        CommonPreparation(arrows: true);
        if (ContractButtonSwitch == PersonalBoardMode.Closed)
        {
            ContractButtonSwitch = PersonalBoardMode.ShowHide;
            OnHideMode();
        }
        else
        {
            OnContractButtonFalse();
        }
    }

    public void OnCommonContractButton()
    {
        OnGridButtonFalse();
        OnScalingButtonFalse();
        OnOwnerButtonFalse();
        OnExportButtonFalse();
        OnContractButtonFalse();
        CommonPreparation(arrows: true);
        CommonContractButtonSwitch = CommonContractButtonSwitch.Next();
        switch (CommonContractButtonSwitch)
        {
            case CollectionsMode.Copy:
                OnCopyMode();
                break;
            case CollectionsMode.Update:
                OnUpdateMode();
                break;
            case CollectionsMode.Delete:
                OnDeleteMode();
                break;
            default:
                OnCommonContractButtonFalse();
                break;
        }
    }

    public void OnExportButton()
    {
        OnGridButtonFalse();
        OnScalingButtonFalse();
        OnOwnerButtonFalse();
        OnContractButtonFalse();
        OnCommonContractButtonFalse();
        Parts.QRCodeGenerator.Reduction();
        CommonPreparation(arrows: true);
        ExportButtonSwitch = ExportButtonSwitch.Next();
        switch (ExportButtonSwitch)
        {
            case ExportMode.Import:
                OnExportButtonInputField();
                break;
            case ExportMode.QrCode:
                OnExportButtonQRCode();
                break;
            case ExportMode.Text:
                OnExportButtonBase64Code();
                break;
            default:
                OnExportButtonFalse();
                break;
        }
    }

    public void OnGridButton()
    {
        OnScalingButtonFalse();
        OnOwnerButtonFalse();
        OnContractButtonFalse();
        OnExportButtonFalse();
        OnCommonContractButtonFalse();
        CommonPreparation(arrows: true);
        GridButtonSwitch = GridButtonSwitch.Next();
        if (GridButtonSwitch == ColumnsMode.Open)
        {
            OnGridButtonTrue();
        }
        else
        {
            OnGridButtonFalse();
        }
    }

    public void OnScalingButton()
    {
        OnGridButtonFalse();
        OnOwnerButtonFalse();
        OnContractButtonFalse();
        OnExportButtonFalse();
        OnCommonContractButtonFalse();
        CommonPreparation(arrows: false);
        if (Parts.HeaderInit.EscapeHeader.ActiveSelf)
        {
            OnScalingButtonFalse();
        }
        else
        {
            OnScalingButtonTrue();
        }
    }

    /// <summary>
    /// A header button keeps its fixed name; its picture shows the open state, the second line
    /// names it and the accent tint marks the button whose panel is open. An empty state is closed.
    /// </summary>
    private void TopButton(int index, Sprite picture, string subMode)
    {
        var button = BI.TopButtons[index];
        bool open = subMode.Length > 0;
        button.Image!.Sprite = picture;
        button.Find("Text")!.Text!.Color = open ? Theme.Accent : Theme.TextBlack;
        button.Find("Highlight")?.SetActive(open);
        if (button.Find("SubText") is { } sub)
        {
            sub.Text!.Value = subMode;
            sub.SetActive(open);
        }
    }

    private void CommonPreparation(bool arrows)
    {
        Parts.LastTransaction.TxHashCheckTrigger = false;
        Board.NoteComment("", false, false);
        ClearInputs();
        if (arrows)
        {
            Parts.GridScrollDistance.ArrowTransparency();
        }
    }

    private void ClearInputs()
    {
        Parts.CollectionRegistry.InputContractAddress.Input!.Text = "";
        OI.InputOwnerAddress.Input!.Text = "";
    }

    // ---- owner mode ----

    public void OnOwnerButtonCopy()
    {
        TopButton(0, BI.OwnerButtonSprite2, "COPY");
        Board.OwnerStatusText.Text!.Value = "SELECT / COPY";
        Board.GrayBoard.SetActive(true);
        OI.InputOwnerAddress.SetActive(true);
        OI.InputOwnerAddress.Input!.Focus();
        OI.OwnerButtonText.SetActive(true);
        OI.AddressHideButton.SetActive(true);
        Parts.OwnerEditDecisionButton.DecisionButtonFalse();
        Parts.OwnerDeleteTrigger.DeleteOff();
        BI.OwnerAddressHideButton.Sprite = BI.OwnerButtonSprite2;
        if (HasCurrentOwner)
        {
            OI.CopyImage.SetActive(true);
            OI.OwnerImage.SetActive(true);
            ShowOwnerPicker();
            OI.DeleteButton.SetActive(false);
            OI.UpdateImage.SetActive(false);
        }
    }

    public void OnOwnerButtonUpdate()
    {
        TopButton(0, BI.OwnerButtonSprite3, "UPDATE");
        Board.OwnerStatusText.Text!.Value = "SELECT / UPDATE";
        Board.GrayBoard.SetActive(true);
        OI.InputOwnerAddress.SetActive(true);
        OI.OwnerButtonText.SetActive(true);
        Parts.OwnerEditDecisionButton.DecisionButtonFalse();
        Parts.OwnerDeleteTrigger.DeleteOff();
        BI.OwnerAddressHideButton.Sprite = BI.OwnerButtonSprite3;
        if (HasCurrentOwner)
        {
            OI.UpdateImage.SetActive(true);
            OI.OwnerImage.SetActive(true);
            ShowOwnerPicker();
            OI.DeleteButton.SetActive(false);
            OI.CopyImage.SetActive(false);
        }
    }

    public void OnOwnerButtonDelete()
    {
        TopButton(0, BI.OwnerButtonDeleteSprite, "DELETE");
        Board.OwnerStatusText.Text!.Value = "SELECT / DELETE";
        Board.GrayBoard.SetActive(true);
        OI.InputOwnerAddress.SetActive(true);
        OI.OwnerButtonText.SetActive(false);
        OI.AddressHideButton.SetActive(false);
        if (HasCurrentOwner)
        {
            OI.DeleteButton.SetActive(true);
            OI.OwnerImage.SetActive(true);
            ShowOwnerPicker();
            OI.CopyImage.SetActive(false);
            OI.UpdateImage.SetActive(false);
        }
    }

    // One owner leaves nothing to pick: the bar would be a handle filling its whole track.
    private void ShowOwnerPicker() => OI.SetOwnerScrollbar.SetActive(OI.OwnerAddressList().Count > 1);

    public void OnOwnerButtonFalse()
    {
        TopButton(0, BI.OwnerButtonSprite, "");
        Board.OwnerStatusText.Text!.Value = "";
        OI.OwnerButtonText.SetActive(true);
        Board.GrayBoard.SetActive(false);
        OI.InputOwnerAddress.SetActive(false);
        OI.SetOwnerScrollbar.SetActive(false);
        OI.OwnerImage.SetActive(false);
        OI.AddressHideButton.SetActive(false);
        Parts.OwnerEditDecisionButton.DecisionButtonFalse();
        Parts.OwnerDeleteTrigger.DeleteOff();
        OwnerButtonSwitch = OwnerMode.Closed;
        WatcherOn();
    }

    // ---- personal and common board modes ----

    /// <summary>
    /// After a refresh, the open board mode is built again so its boards show the new counts. A
    /// lifted board or an order not yet applied keeps the boards as they are: a rebuild would
    /// drop the drag or show an order that is not the one pending.
    /// </summary>
    public void ReenterBoardMode()
    {
        var crc = Parts.ContractReplaceController;
        if (crc.IsHolding || crc.ReplacedTrigger)
        {
            return;
        }
        switch (CommonContractButtonSwitch)
        {
            case CollectionsMode.Delete:
                OnDeleteMode();
                break;
            case CollectionsMode.Update:
                OnUpdateMode();
                break;
            case CollectionsMode.Copy:
                OnCopyMode();
                break;
            default:
                if (ContractButtonSwitch == PersonalBoardMode.ShowHide)
                {
                    OnHideMode();
                }
                break;
        }
    }

    public void OnHideMode()
    {
        Parts.ContractReplaceDecisionButton.Discard();
        TopButton(1, BI.ActiveButtonSprite, "OPEN");
        Board.ContractStatusText.Text!.Value = "PERSONAL: SHOW / HIDE";
        Board.GrayBoard.SetActive(true);
        Parts.CollectionRegistry.InputContractAddress.SetActive(true);
        var cc = Parts.ContractController;
        cc.ContractBoardAllDestroy();
        cc.ContractBoardDisplay(1);
        cc.ActiveImageController(true);
        cc.DeleteButtonController(false);
        cc.CopyImageController(false);
        Parts.ContractReplaceController.ContractAddressList = Parts.CollectionRegistry.ContractAddressList();
    }

    public void OnContractButtonFalse()
    {
        Parts.ContractReplaceDecisionButton.Discard();
        TopButton(1, BI.ActiveButtonSprite, "");
        Board.ContractStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        Parts.CollectionRegistry.InputContractAddress.SetActive(false);
        Parts.ContractController.ContractBoardAllDestroy();
        Parts.ContractDecisionButton.DecisionButtonFalse();
        ContractButtonSwitch = PersonalBoardMode.Closed;
        WatcherOn();
    }

    public void OnCopyMode() => CommonBoardMode(BI.CopyButtonSprite, "COPY", "COMMON: COPY ADDRESS", copy: true, update: false);

    public void OnUpdateMode() => CommonBoardMode(BI.UpdateButtonSprite, "UPDATE", "COMMON: UPDATE", copy: false, update: true);

    private void CommonBoardMode(Sprite picture, string subMode, string status, bool copy, bool update)
    {
        Parts.ContractReplaceDecisionButton.Discard();
        TopButton(2, picture, subMode);
        Board.ContractStatusText.Text!.Value = status;
        Board.GrayBoard.SetActive(true);
        Parts.CollectionRegistry.InputContractAddress.SetActive(true);
        Parts.CollectionRegistry.InputContractAddress.Input!.Focus();
        var cc = Parts.ContractController;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.CopyImageController(copy);
        cc.UpdateImageController(update);
        cc.DeleteButtonController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        Parts.ContractDecisionButton.DecisionButtonFalse();
        Parts.ContractReplaceController.ContractAddressList = Parts.CollectionRegistry.ContractAddressList();
    }

    public void OnDeleteMode()
    {
        Parts.ContractReplaceDecisionButton.Discard();
        TopButton(2, BI.DeleteButtonSprite, "DELETE");
        Board.ContractStatusText.Text!.Value = "COMMON: DELETE";
        Board.GrayBoard.SetActive(true);
        Parts.CollectionRegistry.InputContractAddress.SetActive(true);
        var cc = Parts.ContractController;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.DeleteButtonController(true);
        cc.CopyImageController(false);
        cc.UpdateImageController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        Parts.ContractReplaceController.ContractAddressList = Parts.CollectionRegistry.ContractAddressList();
    }

    public void OnCommonContractButtonFalse()
    {
        Parts.ContractReplaceDecisionButton.Discard();
        TopButton(2, BI.CopyButtonSprite, "");
        Board.ContractStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        Parts.CollectionRegistry.InputContractAddress.SetActive(false);
        Parts.ContractController.ContractBoardAllDestroy();
        Parts.ContractDecisionButton.DecisionButtonFalse();
        CommonContractButtonSwitch = CollectionsMode.Closed;
        WatcherOn();
    }

    // ---- import and export ----

    /// <summary>What the closed import button opens, with or without a camera to scan with.</summary>
    public static string ImportTooltip(bool camera) =>
        camera ? "Import a code: paste it or scan its QR code" : "Import a code: paste it (no camera found to scan with)";

    // The camera is found after start: the closed import button shows a camera only once there is one.
    private bool? _importCamera;

    public override void Update()
    {
        if (ExportButtonSwitch == ExportMode.Closed && _importCamera != Parts.QRCodeReader.HasCamera)
        {
            ShowImportLook();
        }
    }

    private void SetExportTooltip(string text)
    {
        if (BI.UnderButtons is { Length: > 4 } under && under[4].Button is { } button)
        {
            button.Tooltip = text;
        }
    }

    private void ShowImportLook()
    {
        bool camera = Parts.QRCodeReader.HasCamera;
        _importCamera = camera;
        BI.ExportButton.Sprite = camera ? BI.CameraButtonSprite : BI.TextCodeButtonSprite;
        SetExportTooltip(ImportTooltip(camera));
    }

    public void OnExportButtonInputField()
    {
        var ei = Parts.ExportInit;
        BI.ExportButton.Sprite = BI.QrCodeButtonSprite;
        BI.ExportButtonText.Value = "EXPORT";
        SetExportTooltip("Export your wallets and collections as a QR code");
        Board.ImportStatusText.Text!.Value = "IMPORT: TEXT / QR";
        Board.ExportCodeStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.InputExportCode.SetActive(true);
        ei.InputExportCode.Input!.Focus();
        // Without a camera there is nothing to scan with: the panel offers the paste field alone.
        ei.CameraStartButton.SetActive(Parts.QRCodeReader.HasCamera);
        ei.TextBord.SetActive(false);
        ei.CopyButton.SetActive(false);
        Board.NoteComment("", false, false);
    }

    public void OnExportButtonQRCode()
    {
        var ei = Parts.ExportInit;
        BI.ExportButton.Sprite = BI.TextCodeButtonSprite;
        BI.ExportButtonText.Value = "EXPORT";
        SetExportTooltip("Export them as a text code");
        Board.ExportCodeStatusText.Text!.Value = "EXPORT: QR CODE";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.TextBord.SetActive(true);
        ei.InputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        ei.CopyButton.SetActive(false);
        Parts.ExportController.ExportCodeClear();
        Parts.QRCodeReader.OnCameraOff();
        Board.NoteComment("", false, false);
        Parts.QRCodeGenerator.QRCodeDisplay();
    }

    public void OnExportButtonBase64Code()
    {
        var ei = Parts.ExportInit;
        BI.ExportButton.Sprite = BI.FalseButtonSprite;
        BI.ExportButtonText.Value = "CLOSE";
        SetExportTooltip("Close the import and export panel");
        Board.ExportCodeStatusText.Text!.Value = "EXPORT: TEXT CODE";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.TextBord.SetActive(true);
        ei.CopyButton.SetActive(true);
        ei.InputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        Parts.QRCodeGenerator.QRCodeClear();
        Parts.ExportController.ExportCodeDisplay();
        Parts.QRCodeReader.OnCameraOff();
    }

    public void OnExportButtonFalse()
    {
        var ei = Parts.ExportInit;
        ShowImportLook();
        BI.ExportButtonText.Value = "IMPORT";
        Board.ExportCodeStatusText.Text!.Value = "";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        ei.TextBord.SetActive(false);
        ei.InputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        // Every element any export state showed goes with the panel.
        ei.CopyButton.SetActive(false);
        Parts.QRCodeGenerator.QRCodeClear();
        Parts.ExportController.ExportCodeClear();
        Parts.QRCodeReader.OnCameraOff();
        ExportButtonSwitch = ExportMode.Closed;
        WatcherOn();
    }

    // ---- column setting and full screen ----

    public void OnGridButtonTrue()
    {
        Board.GrayBoard.SetActive(true);
        Parts.GridChangeController.SetGridScrollbar.SetActive(true);
    }

    public void OnGridButtonFalse()
    {
        Board.GrayBoard.SetActive(false);
        Parts.GridChangeController.SetGridScrollbar.SetActive(false);
        GridButtonSwitch = ColumnsMode.Closed;
        WatcherOn();
    }

    /// <summary>The column control's way of closing itself after a change was applied.</summary>
    public void GridButtonFalse() => OnGridButtonFalse();

    public void OnScalingButtonTrue()
    {
        var hi = Parts.HeaderInit;
        var button = BI.UnderButtons[3];
        BI.ScalingButton.Sprite = BI.LogoSprite;
        hi.EscapeHeader.SetActive(true);
        hi.Header.SetActive(false);
        hi.Footer.SetActive(false);
        ScalingButtonTrigger = true;
        button.SetParent(hi.EscapeHeader);
        AppUIScale.ScaleBack(button);
        Parts.AppUIScale.ScaleObject(button);
        AppUIScale.EscapeScale(button);
        // Over the pictures the button sits on a light plate, lifted so its enlarged label stays on the screen.
        float k = button.LocalScale.X;
        button.AnchoredPosition = new System.Numerics.Vector2(button.AnchoredPosition.X, hi.FooterHeight * 0.125f + EscapeLift * k);
        if (hi.EscapeHeader.Find("Plate") is { } plate)
        {
            plate.AnchoredPosition = button.AnchoredPosition + new System.Numerics.Vector2(0, -14 * k);
            plate.Size = new System.Numerics.Vector2(120, 100) * k;
        }
        if (Parts.GridInit.SpawnedObjects.Count > 0)
        {
            Parts.ScrollController.MovingEnd();
        }
    }

    public void OnScalingButtonFalse()
    {
        var hi = Parts.HeaderInit;
        var button = BI.UnderButtons[3];
        bool leaving = ScalingButtonTrigger;
        BI.ScalingButton.Sprite = BI.ScalingButtonSprite;
        hi.Header.SetActive(true);
        hi.Footer.SetActive(true);
        hi.EscapeHeader.SetActive(false);
        ScalingButtonTrigger = false;
        button.SetParent(hi.Footer);
        button.AnchoredPosition = new System.Numerics.Vector2(button.AnchoredPosition.X, hi.FooterHeight * 0.125f);
        AppUIScale.ScaleBack(button);
        Parts.AppUIScale.ScaleObject(button);
        if (Parts.GridInit.SpawnedObjects.Count > 0)
        {
            var sc = Parts.ScrollController;
            sc.MovingEnd();
            if (!Input.IsHandheld)
            {
                sc.MovingContents(sc.MovingDistance(0));
            }
        }
        if (leaving)
        {
            Parts.Header.ShowNow();
        }
        WatcherOn();
    }

    /// <summary>Closes every mode and puts the owner label in line with the current owner.</summary>
    public void HideAll()
    {
        var b = this;
        b.OnGridButtonFalse();
        b.OnScalingButtonFalse();
        b.OnOwnerButtonFalse();
        b.OnContractButtonFalse();
        b.OnCommonContractButtonFalse();
        b.OnExportButtonFalse();
        Board.NoteComment("", false, false);
        ClearInputs();
        OI.ShowOwnerLabels();
    }
}
