using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The collection boards: builds, stacks, marks and destroys them.</summary>
public sealed class ContractController : Component
{
    public static ContractController CC = null!;

    public Element ContractUI = null!;
    public Element boardTemplate = null!;
    public Element fieldRect = null!;
    public List<Element> spawnedObjects = new();
    public float boardHeight = 80;
    public float boardTopPositionY;
    public float boardNextPositionY;
    public float gap = 2;

    public override void Start()
    {
        CC = this;
        Log.Info("ContractController");
        boardTopPositionY = -20 - boardHeight;
        boardNextPositionY = boardHeight + gap;
    }

    public void ContractBoardAllDestroy()
    {
        foreach (var board in spawnedObjects)
        {
            board.Destroy();
        }
        spawnedObjects.Clear();
        Host.ReleaseUnusedTextures();
    }

    /// <summary>Boards for the collections of which the current owner holds at least <paramref name="amount"/> images.</summary>
    public void ContractBoardDisplay(int amount)
    {
    }

    /// <summary>Boards for every registered collection.</summary>
    public void AllContractBoardDisplay()
    {
    }

    /// <summary>Shows the name of a known collection while its address is typed.</summary>
    public void NameCheck()
    {
        string text = ContractInit.CI.inputContractAddress.Input!.Text;
        var board = BoardInit.B;
        // Only a plain address can name a file of the store.
        string file = AddressRule.IsPlain(text) ? Path.ContractFilePath(text) : "";
        if (file != "" && File.Exists(file))
        {
            board.NoteComment(FileOperator.FileRead(file).FirstOrDefault() ?? "", false, false);
        }
        else if (board.NoteTextValue != board.NetworkOrAddressError)
        {
            board.NoteComment("", false, false);
        }
    }

    /// <summary>Starts loading the typed collection.</summary>
    public void OnButtonClick()
    {
        string address = ContractInit.CI.inputContractAddress.Input!.Text;
        var cs = ContractSaver.CS;
        cs.InitializeToInputContract(address);
        cs.CollectionNameSearcher(address);
    }

    public void DeleteButtonController(bool active) => SetMarker("DeleteButton", active);

    public void CopyImageController(bool active) => SetMarker("CopyImage", active);

    public void ActiveImageController(bool active) => SetMarker("ActiveImage", active);

    public void UpdateImageController(bool active) => SetMarker("UpdateImage", active);

    public void AmountTextHide() => SetMarker("AmountText", false);

    private void SetMarker(string name, bool active)
    {
        foreach (var board in spawnedObjects)
        {
            board.FindDeep(name)?.SetActive(active);
        }
    }
}

/// <summary>Keeps the board stack within its band while it is scrolled.</summary>
public sealed class NameBoardScrollDistance : Component
{
    public static NameBoardScrollDistance NBSD = null!;

    public float lastTargetPositionY;

    public override void Start()
    {
        NBSD = this;
        var hi = HeaderInit.HI;
        lastTargetPositionY = AppUIScale.AUS.ScaleFloat(20) + hi.footerPositionY + hi.footerHeight * 0.5f + ContractController.CC.boardHeight * 0.5f;
    }

    public float Distance(float Distance) => Distance;
}

/// <summary>Keeps a board being reordered within the stack.</summary>
public sealed class NameBoardReplaceDistance : Component
{
    public static NameBoardReplaceDistance NBRD = null!;

    public override void Start() => NBRD = this;

    public float Distance(float Distance) => Distance;
}

/// <summary>Long-press reordering of the boards.</summary>
public sealed class ContractReplaceController : Component
{
    public static ContractReplaceController CRC = null!;

    public bool clickCancel;
    public bool longPressTrigger;
    public List<Element> spawnedObjects = new();
    public List<string> contractAddressList = new();

    public override void Start() => CRC = this;
}
