using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The collection boards shown while a board mode is open: builds and stacks them (the top board
/// rests at <see cref="BoardTopPositionY"/>, the stack hangs downward), loads their icons, switches
/// their markers and destroys them. <see cref="SpawnedObjects"/> runs from the bottom board up.
/// </summary>
public sealed partial class BoardStack : AppComponent
{

    public Element ContractUI { get; private set; } = null!;
    public Element BoardTemplate { get; private set; } = null!;
    public Element FieldRect { get; private set; } = null!;

    /// <summary>Takes the board list, the field's place above it and the board template of a new layout.</summary>
    public void Attach(Element boardList, Element fieldRect, Element boardTemplate) =>
        (ContractUI, FieldRect, BoardTemplate) = (boardList, fieldRect, boardTemplate);
    public List<Element> SpawnedObjects { get; private set; } = new();
    public float BoardHeight { get; } = 80;
    public float BoardTopPositionY { get; private set; }
    public float BoardNextPositionY { get; private set; }
    public float Gap { get; } = 2;

    public override void Start()
    {
        Parts.Log.Info("Start-up: the board list placed");
        BoardTopPositionY = -20 - BoardHeight;
        BoardNextPositionY = BoardHeight + Gap;
    }

    public Element NewContractBoard(string contractAddress)
    {
        int index = SpawnedObjects.Count;
        MoveAllContractBoardDownOnePosition();
        var board = BoardTemplate.Instantiate(ContractUI);
        board.AnchoredPosition = new Vector2(0, BoardTopPositionY);
        board.SetSiblingIndex(index);
        SpawnedObjects.Add(board);
        board.Find("CollectionNameText")!.Text!.Value = CollectionName(contractAddress) is { Length: > 0 } name ? name : contractAddress;
        board.Find("ContractAddressText")!.Text!.Value = contractAddress;
        // A tap on the board runs every mode's handler; each one's guard keeps the others out.
        var handlers = board.Behaviours.OfType<BoardHandler>().ToList();
        board.Button!.Click += () =>
        {
            foreach (var h in handlers)
            {
                h.OnButtonClick();
            }
        };
        var delete = handlers.OfType<DeleteMarkToggle>().FirstOrDefault();
        if (delete != null)
        {
            board.Find("DeleteButton")!.Button!.Click += delete.OnButtonClick;
        }
        return board;
    }

    public void AddContractBoard(string contractAddress)
    {
        MoveContractBoardTopPosition();
        NewContractBoard(contractAddress);
        SpawnedObjects[^1].Find("AmountText")!.Text!.Value = "loading…";
    }

    public void MoveContractBoardTopPosition()
    {
        if (SpawnedObjects.Count == 0)
        {
            return;
        }
        float shift = SpawnedObjects[^1].AnchoredPosition.Y + FieldRect.Size.Y;
        foreach (var board in SpawnedObjects)
        {
            board.AnchoredPosition -= new Vector2(0, shift);
            board.SetActive(true);
        }
    }

    public void MoveAllContractBoardDownOnePosition()
    {
        foreach (var board in SpawnedObjects)
        {
            MoveContractBoardDownOnePosition(board);
        }
    }

    public void MoveContractBoardDownOnePosition(Element board) => board.AnchoredPosition -= new Vector2(0, BoardNextPositionY);

    public void MoveContractBoardUpOnePosition(Element board) => board.AnchoredPosition += new Vector2(0, BoardNextPositionY);

    /// <summary>Boards for the collections of which the current owner holds at least <paramref name="amount"/> images (show/hide mode).</summary>
    public void ContractBoardDisplay(int amount)
    {
        var counts = Parts.CollectionRegistry.OwnedContractList(Parts.Owner.Address).OfType<string>()
            .GroupBy(c => c, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
        foreach (var address in Parts.CollectionRegistry.ContractAddressList())
        {
            if (counts.GetValueOrDefault(address) >= amount && Parts.Screen.Value.ShowHide == PersonalBoardMode.ShowHide)
            {
                StartIcon(address, NewContractBoard(address));
            }
        }
        StartStatusRoutines();
    }

    /// <summary>Boards for every registered collection (common modes).</summary>
    public void AllContractBoardDisplay()
    {
        foreach (var address in Parts.CollectionRegistry.ContractAddressList())
        {
            StartIcon(address, NewContractBoard(address));
        }
        StartStatusRoutines();
    }

    private void StartIcon(string address, Element board)
    {
        if (Parts.CollectionRegistry.IconPath(address) is { Length: > 0 } icon)
        {
            StartRoutine(SetImage(icon, board));
        }
    }

    private void StartStatusRoutines()
    {
        var sc = Parts.StatusController;
        sc.StartRoutine(sc.ImageAmountTextUpdate());
        sc.StartRoutine(sc.CollectionBoardUpdate());
    }

    public void ContractBoardSortIndexByPosition()
    {
        if (SpawnedObjects.Count == 0)
        {
            return;
        }
        SpawnedObjects = SpawnedObjects.OrderBy(b => b.AnchoredPosition.Y).ToList();
        for (int i = 0; i < SpawnedObjects.Count; i++)
        {
            SpawnedObjects[i].SetSiblingIndex(i);
        }
    }

    public void ContractBoardAllDestroy()
    {
        foreach (var board in SpawnedObjects)
        {
            board.Destroy();
        }
        SpawnedObjects.Clear();
        Host.ReleaseUnusedTextures();
        Parts.CollectionRegistry.Edits.SetStackOrder(new List<string>());
    }

    private static string BoardAddress(Element board) => board.Find("ContractAddressText")?.Text?.Value ?? "";

    /// <summary>Writes each board's count line and name colour, as <paramref name="count"/> and <paramref name="nameColor"/> give them for its collection.</summary>
    public void ShowCounts(Func<string, string> count, Func<string, Color> nameColor)
    {
        foreach (var board in SpawnedObjects)
        {
            string address = BoardAddress(board);
            if (board.Find("AmountText")?.Text is { } amount)
            {
                amount.Value = count(address);
            }
            if (board.Find("CollectionNameText")?.Text is { } name)
            {
                name.Color = nameColor(address);
            }
        }
    }

    /// <summary>Paints each board and its shown/hidden marker, as <paramref name="color"/> and <paramref name="marker"/> give them for its collection.</summary>
    public void ShowMarks(Func<string, Color> color, Func<string, Sprite?> marker)
    {
        foreach (var board in SpawnedObjects)
        {
            string address = BoardAddress(board);
            if (board.Image != null)
            {
                board.Image.Color = color(address);
            }
            if (board.Find("ActiveImage")?.Image is { } image)
            {
                image.Sprite = marker(address);
            }
        }
    }

    public void ContractBoardAllWhite()
    {
        foreach (var board in SpawnedObjects)
        {
            board.Image!.Color = Color.White;
        }
    }

    public IEnumerator SetImage(string imagePath, Element board)
    {
        yield return StartRoutine(LoadAndDisplay(imagePath, board));
    }

    public IEnumerator LoadAndDisplay(string imagePath, Element board)
    {
        if (imagePath == "")
        {
            yield break;
        }
        // The icon may still be on its way (a download or a copy being made).
        for (int i = 0; i < 10 && !File.Exists(imagePath); i++)
        {
            yield return Engine.Wait.Seconds(1);
        }
        if (Path.GetExtension(imagePath).Equals(".gif", StringComparison.OrdinalIgnoreCase))
        {
            imagePath = SquareGrid.StillPath(imagePath);
        }
        if (board.IsDestroyed)
        {
            yield break;
        }
        string path = imagePath;
        var load = Host.Jobs.Run(_ => LoadIconTexture(path));
        yield return Engine.Wait.For(load);
        var icon = board.Find("IconImage");
        var texture = load.IsCompletedSuccessfully ? load.Result : null;
        if (board.IsDestroyed || icon?.Image == null)
        {
            // The board went away while its icon loaded (a rebuild or a long press): nothing failed.
            Parts.Log.Debug("Icon not shown: its board went away while it loaded (expected after a long press)");
            yield break;
        }
        if (texture == null)
        {
            yield break;
        }
        icon.Image.Texture = texture;
        icon.Image.Color = Color.White;
        icon.Image.Uv = SquareGrid.SquareCrop(texture.Width, texture.Height);
    }

    /// <summary>Reads and decodes an icon on a worker; null when it cannot be read.</summary>
    public static Texture? LoadIconTexture(string path)
    {
        try
        {
            return ImageCodec.DecodeAny(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            return null;
        }
    }

    public void DeleteButtonController(bool active) => SetMarker("DeleteButton", active);

    public void CopyImageController(bool active) => SetMarker("CopyImage", active);

    public void ActiveImageController(bool active) => SetMarker("ActiveImage", active);

    public void UpdateImageController(bool active) => SetMarker("UpdateImage", active);

    public void DeleteButtonShow() => DeleteButtonController(true);

    public void DeleteButtonHide() => DeleteButtonController(false);

    public void CopyImageShow() => CopyImageController(true);

    public void CopyImageHide() => CopyImageController(false);

    public void ActiveImageShow() => ActiveImageController(true);

    public void ActiveImageHide() => ActiveImageController(false);

    public void UpdateImageShow() => UpdateImageController(true);

    public void UpdateImageHide() => UpdateImageController(false);

    public void AmountTextHide() => SetMarker("AmountText", false);

    private void SetMarker(string name, bool active)
    {
        foreach (var board in SpawnedObjects)
        {
            board.Find(name)?.SetActive(active);
        }
    }

    /// <summary>The first line of a collection's name file; null when the file is missing, "" when it is empty.</summary>
    public string? CollectionName(string contractAddress)
    {
        string file = Parts.StorePaths.ContractFilePath(contractAddress);
        return File.Exists(file) ? FileOperator.FileRead(file).FirstOrDefault() ?? "" : null;
    }

    /// <summary>Shows the name of a known collection while its address is typed.</summary>
    public void NameCheck()
    {
        string text = Parts.CollectionRegistry.TypedAddress;
        var board = Parts.BoardInit;
        // Only a plain address can name a file of the store.
        if (AddressRule.IsPlain(text) && CollectionName(text) is { } name)
        {
            board.NoteComment(name, false, false);
        }
        else if (board.NoteTextValue != board.NetworkOrAddressError)
        {
            board.NoteComment("", false, false);
        }
    }

    /// <summary>Starts loading the typed collection.</summary>
    public void OnButtonClick() => EnterCollection(Parts.CollectionRegistry.TypedAddress);

    /// <summary>Loads a collection by a typed address (the field's confirm, the sidebar's "Add collection").</summary>
    public void EnterCollection(string typed)
    {
        // An all-upper-case address is the same address; it is looked up and stored in lower case.
        // A text that is no address is refused before it reaches the queue, so nothing running is touched.
        if (AddressRule.Normalize(typed) is not { } address)
        {
            Parts.Log.Warning("Not a Terra Classic address: " + typed);
            Parts.BoardInit.NoteError(AddressRule.NotAnAddressNotice);
            return;
        }
        Parts.RefreshCoordinator.RequestCollection(address, RefreshKind.Contract, lookUpName: true);
    }
}
