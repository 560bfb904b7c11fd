namespace Vitrine;

/// <summary>
/// The mode bar's presses. At most one panel is open at a time: a press first closes every other
/// panel, clears the notice and the inputs, then steps its own mode in <see cref="AppParts.Screen"/>.
/// The panels show their own elements for the mode; the commands here do what a mode change does
/// beyond that (boards built, codes drawn, the camera stopped).
/// </summary>
public sealed partial class Buttons : AppComponent
{
    /// <summary>The column control is open.</summary>
    public bool ColumnsOpen => Parts.Screen.Value.Columns == ColumnsMode.Open;

    public override void Start()
    {
        Parts.Log.Info("Start-up: every panel closed, the header buttons show the grid");
    }

    private ButtonInit BI => Parts.ButtonInit;

    private BoardInit Board => Parts.BoardInit;

    private OwnerInit OI => Parts.OwnerInit;

    /// <summary>The header's owner label while no wallet is registered.</summary>
    public const string NoWalletText = "No wallet yet";

    private bool HasCurrentOwner => Parts.Owner.IsSet;

    private void WatcherOn() => Parts.LastTransaction.CheckAfterClose();

    /// <summary>Steps the screen to <paramref name="next"/>; false when it already was so (the panels heard nothing).</summary>
    private bool Show(Func<ScreenView, ScreenView> next)
    {
        var before = Parts.Screen.Value;
        Parts.Screen.Value = next(before);
        return !before.SamePanels(Parts.Screen.Value);
    }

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
        switch (Parts.Screen.Value.Owner.Next())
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
        if (Parts.Screen.Value.ShowHide == PersonalBoardMode.Closed)
        {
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
        switch (Parts.Screen.Value.Collections.Next())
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

    public void OnExportButton() => OpenExport(Parts.Screen.Value.Export.Next());

    /// <summary>Opens the import / export panel in one of its states at once (the wide layout's menu), or closes it.</summary>
    public void OpenExport(ExportMode mode)
    {
        OnGridButtonFalse();
        OnScalingButtonFalse();
        OnOwnerButtonFalse();
        OnContractButtonFalse();
        OnCommonContractButtonFalse();
        Parts.QRCodeGenerator.Reduction();
        CommonPreparation(arrows: true);
        switch (mode)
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
        if (Parts.Screen.Value.Columns.Next() == ColumnsMode.Open)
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
        // The wide layout has no escape band: its own button leaves full screen.
        if (Parts.HeaderInit.EscapeBandShown || (Parts.Canvas.Wide && Parts.Screen.Value.FullScreen))
        {
            OnScalingButtonFalse();
        }
        else
        {
            OnScalingButtonTrue();
        }
    }

    private void CommonPreparation(bool arrows)
    {
        Parts.LastTransaction.CancelCheck();
        Board.NoteComment("", false, false);
        ClearInputs();
        if (arrows)
        {
            Parts.GridScrollDistance.ArrowTransparency();
        }
    }

    private void ClearInputs()
    {
        Parts.CollectionRegistry.ClearTypedAddress();
        OI.ClearInput();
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
        // Every panel shows its closed state, whether or not it was open.
        var closed = Parts.Screen.Value;
        BI.ShowModes(closed);
        Board.ShowPanelStatus(closed);
        OI.ShowPanel();
        Parts.ExportInit.ShowPanel();
        Board.NoteComment("", false, false);
        ClearInputs();
        OI.ShowOwnerLabels();
    }
}
