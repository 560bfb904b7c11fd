using Vitrine.Engine;

namespace Vitrine;

/// <summary>Runs the startup sequence once, in its start step.</summary>
public sealed class Init : Component
{
    public static Init I = null!;

    public override void Start()
    {
        I = this;
        // A damaged store must never leave the screen un-laid-out: each step that fails is
        // logged and the next one still runs.
        Step("the store", () =>
        {
            FileOperator.MakeNeedFile();
            FileOperator.RepairStore();
        });

        var board = BoardInit.B;
        Step("the notice board", () =>
        {
            board.GrayBoardInitialize();
            board.BlackBoardInitialize();
            board.NoteTextInitialize();
        });

        var header = HeaderInit.HI;
        Step("the header", () =>
        {
            header.HeaderSizeInitialize();
            header.HeaderPositionInit();
            header.FooterPositionInit();
        });

        Step("the mode bar", () =>
        {
            ButtonInit.BI.MovingTopButtons();
            ButtonInit.BI.MovingUnderButtons();
        });

        var ci = ContractInit.CI;
        Step("the collections", () =>
        {
            ci.SetContractAddressInitialize();
            ci.ActiveStatusInitialize();
            ci.DeleteStatusInitialize();
            ci.AmountStatusInitialize();
        });

        Step("the owners", () =>
        {
            OwnerInit.OI.newDeleteStatus = false;
            OwnerInit.OI.oldDeleteStatus = false;
            OwnerInit.OI.SetOwnerAddressObjectsInitialize();
        });

        Step("the export panel", ExportInit.EI.SetExportObjectsInitialize);
        Step("the vertical bar", VerticalBarInit.VBI.VerticalBarInitialize);

        Step("the current owner", () =>
        {
            // A current owner must pass the check a typed one does: anything else could name files
            // outside the store or be sent to a node.
            string current = Preferences.GetString("OwnerAddress");
            if (OwnerInit.OwnerAddressList().Count == 0 || current != "" && !AddressRule.IsTerraAddress(current))
            {
                Preferences.SetString("OwnerAddress", "");
            }
        });

        Step("the scale", AppUIScale.AUS.ScaleObjects);

        var msic = MiniSizeImageCreator.MSIC;
        Step("the icons", () =>
        {
            ci.iconPathDict = StorePaths.IconPathDict(msic.iconSize);
            msic.CreateMiniSizeImageInitialize();
        });

        StartRoutine(msic.CreateIcon(msic.OnIconCreationFinished));
        StartRoutine(msic.CreateMiniSizeImage(256));
        StartRoutine(msic.CreateMiniSizeImage(128));
        StartRoutine(msic.CreateMiniSizeImage(64));
        StartRoutine(msic.CreateMiniSizeImage(32));
    }

    private static void Step(string what, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Start-up could not prepare {what}: {ex.Message}");
        }
    }
}
