namespace Vitrine;

/// <summary>Runs the startup sequence once, in its start step.</summary>
public sealed class Init : AppComponent
{

    public override void Start()
    {
        // A damaged store must never leave the screen un-laid-out: each step that fails is
        // logged and the next one still runs.
        Step("the store", () =>
        {
            Parts.FileOperator.MakeNeedFile();
            Parts.FileOperator.RepairStore();
        });

        var board = Parts.BoardInit;
        Step("the notice board", () =>
        {
            board.GrayBoardInitialize();
            board.BlackBoardInitialize();
            board.NoteTextInitialize();
        });
        Step("the pictures that stopped the last run", () => PictureCrashGuard.For(Parts.StorePaths).ReportAtStart(board));

        var header = Parts.HeaderInit;
        Step("the header", () =>
        {
            header.HeaderSizeInitialize();
            header.HeaderPositionInit();
            header.FooterPositionInit();
        });

        Step("the mode bar", () =>
        {
            Parts.ButtonInit.MovingTopButtons();
            Parts.ButtonInit.MovingUnderButtons();
        });

        var ci = Parts.CollectionRegistry;
        Step("the collections", () =>
        {
            ci.SetContractAddressInitialize();
            ci.ActiveStatusInitialize();
            ci.DeleteStatusInitialize();
            ci.AmountStatusInitialize();
        });

        Step("the owners", () =>
        {
            Parts.OwnerInit.DeleteStatusInitialize();
            Parts.OwnerInit.SetOwnerAddressObjectsInitialize();
        });

        Step("the export panel", Parts.ExportInit.SetExportObjectsInitialize);
        Step("the vertical bar", Parts.VerticalBarInit.VerticalBarInitialize);

        Step("the current owner", () =>
        {
            // A current owner must pass the check a typed one does: anything else could name files
            // outside the store or be sent to a node.
            string current = Parts.Owner.Address;
            if (Parts.OwnerInit.OwnerAddressList().Count == 0 || current != "" && !AddressRule.IsTerraAddress(current))
            {
                Parts.Owner.Set("");
            }
            // The header shows what this step decided, not what the layout found in the preferences.
            Parts.OwnerInit.ShowOwnerLabels();
        });

        Step("the scale", Parts.AppUIScale.ScaleObjects);

        var msic = Parts.ReducedCopyMaker;
        Step("the icons", () =>
        {
            ci.ReplaceIcons(Parts.StorePaths.IconPathDict(msic.IconSize));
            msic.CreateMiniSizeImageInitialize();
        });

        StartRoutine(msic.CreateIcon(msic.OnIconCreationFinished));
        StartRoutine(msic.CreateMiniSizeImage(256));
        StartRoutine(msic.CreateMiniSizeImage(128));
        StartRoutine(msic.CreateMiniSizeImage(64));
        StartRoutine(msic.CreateMiniSizeImage(32));
    }

    private void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Parts.Log.Error($"Start-up could not prepare {what}: {ex.Message}");
        }
    }
}
