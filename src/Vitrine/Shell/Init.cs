using Vitrine.Engine;

namespace Vitrine;

/// <summary>Runs the startup sequence once, in its start step.</summary>
public sealed class Init : Component
{
    public static Init I = null!;

    public override void Start()
    {
        I = this;
        FileOperator.MakeNeedFile();

        var board = BoardInit.B;
        board.GrayBoardInitialize();
        board.BlackBoardInitialize();
        board.NoteTextInitialize();

        var header = HeaderInit.HI;
        header.HeaderSizeInitialize();
        header.HeaderPositionInit();
        header.FooterPositionInit();

        ButtonInit.BI.MovingTopButtons();
        ButtonInit.BI.MovingUnderButtons();

        var ci = ContractInit.CI;
        ci.SetContractAddressInitialize();
        ci.ActiveStatusInitialize();
        ci.DeleteStatusInitialize();
        ci.AmountStatusInitialize();

        OwnerInit.OI.newDeleteStatus = false;
        OwnerInit.OI.oldDeleteStatus = false;
        OwnerInit.OI.SetOwnerAddressObjectsInitialize();

        ExportInit.EI.SetExportObjectsInitialize();
        VerticalBarInit.VBI.VerticalBarInitialize();

        if (OwnerInit.OwnerAddressList().Count == 0)
        {
            Preferences.SetString("OwnerAddress", "");
        }

        AppUIScale.AUS.ScaleObjects();

        var msic = MiniSizeImageCreator.MSIC;
        ci.iconPathDict = Path.IconPathDict(msic.iconSize);
        msic.CreateMiniSizeImageInitialize();

        StartRoutine(msic.CreateIcon(msic.OnIconCreationFinished));
        StartRoutine(msic.CreateMiniSizeImage(256));
        StartRoutine(msic.CreateMiniSizeImage(128));
        StartRoutine(msic.CreateMiniSizeImage(64));
        StartRoutine(msic.CreateMiniSizeImage(32));
    }
}
