using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The mode bar's state and handlers. At most one mode is open at a time: a press first closes
/// every other mode, clears the notice and the inputs, then steps its own state. Each button's
/// picture and label name what its next press will do.
/// </summary>
public sealed class Buttons : Component
{
    public static Buttons B = null!;

    public int OwnerButtonSwitch = -1;
    public int ContractButtonSwitch = -1;
    public int CommonContractButtonSwitch = -1;
    public int ExportButtonSwitch = -1;
    public int GridButtonSwitch = -1;
    public bool ScalingButtonTrigger;
    public bool GridButtonTrigger;

    public override void Start()
    {
        Log.Info("Buttons");
        B = this;
        OwnerButtonSwitch = -1;
        ContractButtonSwitch = -1;
        CommonContractButtonSwitch = -1;
        ExportButtonSwitch = -1;
    }

    private static ButtonInit BI => ButtonInit.BI;

    private static BoardInit Board => BoardInit.B;

    private static OwnerInit OI => OwnerInit.OI;

    /// <summary>The header's owner label while no wallet is registered.</summary>
    public const string NoWalletText = "No wallet yet";

    /// <summary>How far, in design units, the full-screen button rises in the escape band so its larger label fits.</summary>
    private const float EscapeLift = 20;

    private static bool HasCurrentOwner => Preferences.GetString("OwnerAddress") != "";

    private static void WatcherOn() => LastTransaction.LT.TxHashCheckTrigger = true;

    // ---- handlers bound to the buttons ----

    public void OwnerButton() => _OwnerButton();

    public void ContractButton() => _ContractButton();

    public void CommonContractButton() => _CommonContractButton();

    public void ExportButton() => _ExportButton();

    public void GridButton()
    {
        _GridButton();
        GridChangeController.GCC.SetCurrentColumn();
    }

    public void ScalingButton() => _ScalingButton();

    public void ScrollUpButton() => ScrollController.SC._ScrollUp();

    public void ScrollDownButton() => ScrollController.SC._ScrollDown();

    // ---- presses ----

    public void _OwnerButton()
    {
        _GridButtonFalse();
        _ScalingButtonFalse();
        _ContractButtonFalse();
        _ExportButtonFalse();
        _CommonContractButtonFalse();
        CommonPreparation(arrows: true);
        OwnerButtonSwitch = (OwnerButtonSwitch + 1) % 4;
        switch (OwnerButtonSwitch)
        {
            case 0:
                _OwnerButtonCopy();
                break;
            case 1:
                _OwnerButtonUpdate();
                break;
            case 2:
                _OwnerButtonDelete();
                break;
            default:
                _OwnerButtonFalse();
                break;
        }
    }

    public void _ContractButton()
    {
        _GridButtonFalse();
        _ScalingButtonFalse();
        _OwnerButtonFalse();
        _ExportButtonFalse();
        _CommonContractButtonFalse();
        CommonPreparation(arrows: true);
        if (ContractButtonSwitch == -1)
        {
            ContractButtonSwitch = 0;
            _HideMode();
        }
        else
        {
            _ContractButtonFalse();
        }
    }

    public void _CommonContractButton()
    {
        _GridButtonFalse();
        _ScalingButtonFalse();
        _OwnerButtonFalse();
        _ExportButtonFalse();
        _ContractButtonFalse();
        CommonPreparation(arrows: true);
        CommonContractButtonSwitch = (CommonContractButtonSwitch + 1) % 4;
        switch (CommonContractButtonSwitch)
        {
            case 0:
                _CopyMode();
                break;
            case 1:
                _UpdateMode();
                break;
            case 2:
                _DeleteMode();
                break;
            default:
                _CommonContractButtonFalse();
                break;
        }
    }

    public void _ExportButton()
    {
        _GridButtonFalse();
        _ScalingButtonFalse();
        _OwnerButtonFalse();
        _ContractButtonFalse();
        _CommonContractButtonFalse();
        QRCodeGenerator.QRCG.Reduction();
        CommonPreparation(arrows: true);
        ExportButtonSwitch = (ExportButtonSwitch + 1) % 4;
        switch (ExportButtonSwitch)
        {
            case 0:
                _ExportButtonInputField();
                break;
            case 1:
                _ExportButtonQRCode();
                break;
            case 2:
                _ExportButtonBase64Code();
                break;
            default:
                _ExportButtonFalse();
                break;
        }
    }

    public void _GridButton()
    {
        _ScalingButtonFalse();
        _OwnerButtonFalse();
        _ContractButtonFalse();
        _ExportButtonFalse();
        _CommonContractButtonFalse();
        CommonPreparation(arrows: true);
        GridButtonSwitch = (GridButtonSwitch + 1) % 2;
        if (GridButtonSwitch == 0)
        {
            _GridButtonTrue();
        }
        else
        {
            _GridButtonFalse();
        }
    }

    public void _ScalingButton()
    {
        _GridButtonFalse();
        _OwnerButtonFalse();
        _ContractButtonFalse();
        _ExportButtonFalse();
        _CommonContractButtonFalse();
        CommonPreparation(arrows: false);
        if (HeaderInit.HI.EscapeHeader.ActiveSelf)
        {
            _ScalingButtonFalse();
        }
        else
        {
            _ScalingButtonTrue();
        }
    }

    /// <summary>
    /// A header button keeps its fixed name; its picture shows the open state, the second line
    /// names it and the accent tint marks the button whose panel is open. An empty state is closed.
    /// </summary>
    private static void TopButton(int index, Sprite picture, string subMode)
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

    private static void CommonPreparation(bool arrows)
    {
        LastTransaction.LT.TxHashCheckTrigger = false;
        Board.NoteComment("", false, false);
        ClearInputs();
        if (arrows)
        {
            GridScrollDistance.GSD.ArrowTransparency();
        }
    }

    private static void ClearInputs()
    {
        ContractInit.CI.inputContractAddress.Input!.Text = "";
        OI.inputOwnerAddress.Input!.Text = "";
    }

    // ---- owner mode ----

    public void _OwnerButtonCopy()
    {
        TopButton(0, BI.OwnerButtonSprite2, "COPY");
        Board.OwnerStatusText.Text!.Value = "SELECT / COPY";
        Board.GrayBoard.SetActive(true);
        OI.inputOwnerAddress.SetActive(true);
        OI.ownerButtonText.SetActive(true);
        OI.addressHideButton.SetActive(true);
        OwnerEditDecisionButton.OEDB.DecisionButtonFalse();
        OwnerDeleteTrigger.ODT.DeleteOff();
        BI.OwnerAddressHideButton.Sprite = BI.OwnerButtonSprite2;
        if (HasCurrentOwner)
        {
            OI.CopyImage.SetActive(true);
            OI.ownerImage.SetActive(true);
            OI.setOwnerScrollbar.SetActive(true);
            OI.deleteButton.SetActive(false);
            OI.UpdateImage.SetActive(false);
        }
    }

    public void _OwnerButtonUpdate()
    {
        TopButton(0, BI.OwnerButtonSprite3, "UPDATE");
        Board.OwnerStatusText.Text!.Value = "SELECT / UPDATE";
        Board.GrayBoard.SetActive(true);
        OI.inputOwnerAddress.SetActive(true);
        OI.ownerButtonText.SetActive(true);
        OwnerEditDecisionButton.OEDB.DecisionButtonFalse();
        OwnerDeleteTrigger.ODT.DeleteOff();
        BI.OwnerAddressHideButton.Sprite = BI.OwnerButtonSprite3;
        if (HasCurrentOwner)
        {
            OI.UpdateImage.SetActive(true);
            OI.ownerImage.SetActive(true);
            OI.setOwnerScrollbar.SetActive(true);
            OI.deleteButton.SetActive(false);
            OI.CopyImage.SetActive(false);
        }
    }

    public void _OwnerButtonDelete()
    {
        TopButton(0, BI.OwnerButtonDeleteSprite, "DELETE");
        Board.OwnerStatusText.Text!.Value = "SELECT / DELETE";
        Board.GrayBoard.SetActive(true);
        OI.inputOwnerAddress.SetActive(true);
        OI.ownerButtonText.SetActive(false);
        OI.addressHideButton.SetActive(false);
        if (HasCurrentOwner)
        {
            OI.deleteButton.SetActive(true);
            OI.ownerImage.SetActive(true);
            OI.setOwnerScrollbar.SetActive(true);
            OI.CopyImage.SetActive(false);
            OI.UpdateImage.SetActive(false);
        }
    }

    public void _OwnerButtonFalse()
    {
        TopButton(0, BI.OwnerButtonSprite, "");
        Board.OwnerStatusText.Text!.Value = "";
        OI.ownerButtonText.SetActive(true);
        Board.GrayBoard.SetActive(false);
        OI.inputOwnerAddress.SetActive(false);
        OI.setOwnerScrollbar.SetActive(false);
        OI.ownerImage.SetActive(false);
        OI.addressHideButton.SetActive(false);
        OwnerEditDecisionButton.OEDB._DecisionButtonFalse();
        OwnerDeleteTrigger.ODT.DeleteOff();
        OwnerButtonSwitch = -1;
        WatcherOn();
    }

    // ---- personal and common board modes ----

    public void _HideMode()
    {
        TopButton(1, BI.ActiveButtonSprite, "OPEN");
        Board.ContractStatusText.Text!.Value = "PERSONAL: SHOW / HIDE";
        Board.GrayBoard.SetActive(true);
        ContractInit.CI.inputContractAddress.SetActive(true);
        var cc = ContractController.CC;
        cc.ContractBoardAllDestroy();
        cc.ContractBoardDisplay(1);
        cc.ActiveImageController(true);
        cc.DeleteButtonController(false);
        cc.CopyImageController(false);
        ContractReplaceController.CRC.contractAddressList = ContractInit.ContractAddressList();
    }

    public void _ContractButtonFalse()
    {
        TopButton(1, BI.ActiveButtonSprite, "");
        Board.ContractStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        ContractInit.CI.inputContractAddress.SetActive(false);
        ContractController.CC.ContractBoardAllDestroy();
        ContractDecisionButton.CDB.DecisionButtonFalse();
        ContractButtonSwitch = -1;
        WatcherOn();
    }

    public void _CopyMode() => CommonBoardMode(BI.CopyButtonSprite, "COPY", "COMMON: COPY ADDRESS", copy: true, update: false);

    public void _UpdateMode() => CommonBoardMode(BI.UpdateButtonSprite, "UPDATE", "COMMON: UPDATE", copy: false, update: true);

    private void CommonBoardMode(Sprite picture, string subMode, string status, bool copy, bool update)
    {
        TopButton(2, picture, subMode);
        Board.ContractStatusText.Text!.Value = status;
        Board.GrayBoard.SetActive(true);
        ContractInit.CI.inputContractAddress.SetActive(true);
        var cc = ContractController.CC;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.CopyImageController(copy);
        cc.UpdateImageController(update);
        cc.DeleteButtonController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        ContractDecisionButton.CDB.DecisionButtonFalse();
        ContractReplaceController.CRC.contractAddressList = ContractInit.ContractAddressList();
    }

    public void _DeleteMode()
    {
        TopButton(2, BI.DeleteButtonSprite, "DELETE");
        Board.ContractStatusText.Text!.Value = "COMMON: DELETE";
        Board.GrayBoard.SetActive(true);
        ContractInit.CI.inputContractAddress.SetActive(true);
        var cc = ContractController.CC;
        cc.ContractBoardAllDestroy();
        cc.AllContractBoardDisplay();
        cc.DeleteButtonController(true);
        cc.CopyImageController(false);
        cc.UpdateImageController(false);
        cc.ActiveImageController(false);
        cc.AmountTextHide();
        ContractReplaceController.CRC.contractAddressList = ContractInit.ContractAddressList();
    }

    public void _CommonContractButtonFalse()
    {
        TopButton(2, BI.CopyButtonSprite, "");
        Board.ContractStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        ContractInit.CI.inputContractAddress.SetActive(false);
        ContractController.CC.ContractBoardAllDestroy();
        ContractDecisionButton.CDB.DecisionButtonFalse();
        CommonContractButtonSwitch = -1;
        WatcherOn();
    }

    // ---- import and export ----

    public void _ExportButtonInputField()
    {
        var ei = ExportInit.EI;
        BI.ExportButton.Sprite = BI.QrCodeButtonSprite;
        BI.ExportButtonText.Value = "EXPORT";
        Board.ImportStatusText.Text!.Value = "IMPORT: TEXT / QR";
        Board.ExportCodeStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.inputExportCode.SetActive(true);
        // Without a camera there is nothing to scan with: the panel offers the paste field alone.
        ei.CameraStartButton.SetActive(QRCodeReader.QRCR.HasCamera);
        ei.textBord.SetActive(false);
        ei.CopyButton.SetActive(false);
        Board.NoteComment("", false, false);
    }

    public void _ExportButtonQRCode()
    {
        var ei = ExportInit.EI;
        BI.ExportButton.Sprite = BI.TextCodeButtonSprite;
        BI.ExportButtonText.Value = "EXPORT";
        Board.ExportCodeStatusText.Text!.Value = "EXPORT: QR CODE";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.textBord.SetActive(true);
        ei.inputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        ei.CopyButton.SetActive(false);
        ExportController.EC.ExportCodeClear();
        QRCodeReader.QRCR._CameraOff();
        Board.NoteComment("", false, false);
        QRCodeGenerator.QRCG.QRCodeDisplay();
    }

    public void _ExportButtonBase64Code()
    {
        var ei = ExportInit.EI;
        BI.ExportButton.Sprite = BI.FalseButtonSprite;
        BI.ExportButtonText.Value = "CLOSE";
        Board.ExportCodeStatusText.Text!.Value = "EXPORT: TEXT CODE";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(true);
        ei.textBord.SetActive(true);
        ei.CopyButton.SetActive(true);
        ei.inputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        QRCodeGenerator.QRCG.QRCodeClear();
        ExportController.EC.ExportCodeDisplay();
        QRCodeReader.QRCR._CameraOff();
    }

    public void _ExportButtonFalse()
    {
        var ei = ExportInit.EI;
        BI.ExportButton.Sprite = BI.CameraButtonSprite;
        BI.ExportButtonText.Value = "IMPORT";
        Board.ExportCodeStatusText.Text!.Value = "";
        Board.ImportStatusText.Text!.Value = "";
        Board.GrayBoard.SetActive(false);
        ei.textBord.SetActive(false);
        ei.inputExportCode.SetActive(false);
        ei.CameraStartButton.SetActive(false);
        // Every element any export state showed goes with the panel.
        ei.CopyButton.SetActive(false);
        QRCodeGenerator.QRCG.QRCodeClear();
        ExportController.EC.ExportCodeClear();
        QRCodeReader.QRCR._CameraOff();
        ExportButtonSwitch = -1;
        WatcherOn();
    }

    // ---- column setting and full screen ----

    public void _GridButtonTrue()
    {
        Board.GrayBoard.SetActive(true);
        GridChangeController.GCC.setGridScrollbar.SetActive(true);
        GridButtonTrigger = true;
    }

    public void _GridButtonFalse()
    {
        Board.GrayBoard.SetActive(false);
        GridChangeController.GCC.setGridScrollbar.SetActive(false);
        GridButtonTrigger = false;
        GridButtonSwitch = -1;
        WatcherOn();
    }

    /// <summary>The column control's way of closing itself after a change was applied.</summary>
    public void GridButtonFalse() => _GridButtonFalse();

    public void _ScalingButtonTrue()
    {
        var hi = HeaderInit.HI;
        var button = BI.UnderButtons[3];
        BI.ScalingButton.Sprite = BI.LogoSprite;
        hi.EscapeHeader.SetActive(true);
        hi.Header.SetActive(false);
        hi.Footer.SetActive(false);
        ScalingButtonTrigger = true;
        button.SetParent(hi.EscapeHeader);
        AppUIScale.ScaleBack(button);
        AppUIScale.AUS.ScaleObject(button);
        AppUIScale.EscapeScale(button);
        // Over the pictures the button sits on a light plate, lifted so its enlarged label stays on the screen.
        float k = button.LocalScale.X;
        button.AnchoredPosition = new System.Numerics.Vector2(button.AnchoredPosition.X, hi.footerHeight * 0.125f + EscapeLift * k);
        if (hi.EscapeHeader.Find("Plate") is { } plate)
        {
            plate.AnchoredPosition = button.AnchoredPosition + new System.Numerics.Vector2(0, -14 * k);
            plate.Size = new System.Numerics.Vector2(120, 100) * k;
        }
        if (GridInit.GI.spawnedObjects.Count > 0)
        {
            ScrollController.SC.MovingEnd();
        }
    }

    public void _ScalingButtonFalse()
    {
        var hi = HeaderInit.HI;
        var button = BI.UnderButtons[3];
        bool leaving = ScalingButtonTrigger;
        BI.ScalingButton.Sprite = BI.ScalingButtonSprite;
        hi.Header.SetActive(true);
        hi.Footer.SetActive(true);
        hi.EscapeHeader.SetActive(false);
        ScalingButtonTrigger = false;
        button.SetParent(hi.Footer);
        button.AnchoredPosition = new System.Numerics.Vector2(button.AnchoredPosition.X, hi.footerHeight * 0.125f);
        AppUIScale.ScaleBack(button);
        AppUIScale.AUS.ScaleObject(button);
        if (GridInit.GI.spawnedObjects.Count > 0)
        {
            var sc = ScrollController.SC;
            sc.MovingEnd();
            if (!Input.IsHandheld)
            {
                sc.MovingContents(sc.MovingDistance(0));
            }
        }
        if (leaving)
        {
            Header.H.ShowNow();
        }
        WatcherOn();
    }

    /// <summary>Closes every mode and puts the owner label in line with the current owner.</summary>
    public static void HideAll()
    {
        var b = B;
        b._GridButtonFalse();
        b._ScalingButtonFalse();
        b._OwnerButtonFalse();
        b._ContractButtonFalse();
        b._CommonContractButtonFalse();
        b._ExportButtonFalse();
        Board.NoteComment("", false, false);
        ClearInputs();
        string owner = Preferences.GetString("OwnerAddress");
        var label = OI.ownerButtonText.Text!;
        if (owner == "")
        {
            label.Value = NoWalletText;
        }
        else if (!label.Value.Contains(OI.hideText, StringComparison.Ordinal))
        {
            label.Value = OwnerController.AbbreviatedAddress(owner);
        }
    }
}
