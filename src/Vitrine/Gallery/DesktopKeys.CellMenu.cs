using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The grid cell's right-click menu: open, details, copy the token id, save the picture to the
/// pictures folder. A click anywhere else, or Esc, closes it.
/// </summary>
public sealed partial class DesktopKeys
{
    /// <summary>The open menu (over a click-catching layer), or null.</summary>
    public Element? CellMenu { get; private set; }

    /// <summary>The grid index of the cell the menu is for.</summary>
    public int MenuCell { get; private set; } = -1;

    public static readonly string[] MenuItems = ["Open", "Details", "Copy token id", "Save picture"];

    public const string RetryItem = "Retry picture";

    /// <summary>The items of the open menu: a cell whose picture cannot be shown has none to save, and offers to fetch it again.</summary>
    public IReadOnlyList<string> ShownItems { get; private set; } = MenuItems;

    public static readonly string[] FailedMenuItems = ["Open", "Details", "Copy token id", RetryItem];

    private static IReadOnlyList<string> ItemsFor(GridCell cell) => cell.LoadFailed ? FailedMenuItems : MenuItems;

    /// <summary>Opens the menu of the cell under the pointer, if the grid is in front and there is one.</summary>
    private void OpenMenuAtPointer()
    {
        CloseMenu();
        if (!GridInFront())
        {
            return;
        }
        var hit = Host.Events.HitTest(Input.PointerCanvas);
        var gi = Parts.GridInit;
        for (var e = hit; e != null; e = e.Parent)
        {
            for (int i = 0; i < gi.SpawnedObjects.Count; i++)
            {
                if (gi.SpawnedObjects[i].Live == e)
                {
                    OpenMenu(i, Host.Root.ToLocal(Input.PointerCanvas));
                    return;
                }
            }
        }
    }

    /// <summary>Opens the menu for grid cell <paramref name="index"/> with its top-left corner at <paramref name="at"/>, kept inside the canvas.</summary>
    public void OpenMenu(int index, Vector2 at)
    {
        CloseMenu();
        var items = ShownItems = ItemsFor(Parts.GridInit.SpawnedObjects[index]);
        MenuCell = index;
        SelectedCell = index;
        float s = Scale;
        float fontSize = MathF.Max(13, Theme.StatusSize * s);
        float rowH = MathF.Max(36, 56 * s), width = MathF.Max(200, 300 * s);
        var root = Host.Root;
        var half = root.Size / 2;
        // A clear layer over everything: a press beside the menu closes it and does nothing else.
        var layer = root.AddChild("CellMenuLayer", Vector2.Zero, root.Size);
        layer.Image = new Image { Color = Color.Clear, RaycastTarget = true };
        layer.Button = new Button { TabStop = false };
        layer.Button.Click += CloseMenu;
        float height = rowH * items.Count;
        float x = Math.Clamp(at.X + width / 2, -half.X + width / 2, half.X - width / 2);
        float y = Math.Clamp(at.Y - height / 2, -half.Y + height / 2, half.Y - height / 2);
        var menu = layer.AddChild("CellMenu", new Vector2(x, y), new Vector2(width, height));
        menu.Image = new Image { Color = Color.White, CornerRadius = 10 * s, BorderWidth = MathF.Max(1, 2 * s), BorderColor = Theme.Line, RaycastTarget = true };
        for (int i = 0; i < items.Count; i++)
        {
            string item = items[i];
            var row = menu.AddChild(item, new Vector2(0, height / 2 - rowH * (i + 0.5f)), new Vector2(width - 8 * s, rowH - 4 * s));
            row.Image = new Image { Color = Color.White, CornerRadius = 8 * s, RaycastTarget = true };
            row.Button = new Button();
            row.Button.Click += () => Choose(item);
            var label = row.AddChild("Text", Vector2.Zero, new Vector2(width - 32 * s, rowH));
            label.Text = new Text { Value = item, Color = Theme.TextBlack, FontSize = fontSize, Align = TextAlign.Left };
        }
        CellMenu = layer;
        // A ring left on a control below would take Enter; the arrows put it on the items.
        Host.Events.ClearKeyboardFocus();
    }

    // The menu's layer is as large as the canvas it opened on: a new layout closes it.
    public override void LaidOutAgain() => CloseMenu();

    /// <summary>Opens the selected cell's menu at the cell, the first item ringed so Enter picks it; with none selected, the first cell in view is.</summary>
    public void OpenMenuForSelection()
    {
        if (!GridInFront())
        {
            return;
        }
        if (SelectedCell < 0)
        {
            MoveSelection(0, 0);
        }
        var gi = Parts.GridInit;
        var world = gi.CellLayerTransform();
        var at = world.Position + gi.CellPosition(SelectedCell) * world.Scale;
        OpenMenu(SelectedCell, Host.Root.ToLocal(at));
        Host.Events.MoveKeyboardFocus(1);
    }

    /// <summary>
    /// While the menu is open the keys are its: Up and Down walk its items and Enter picks the
    /// ringed one (the ring clicks it), or with no ring yet the first, as Enter on the cell did.
    /// </summary>
    private void MenuKeys()
    {
        foreach (var key in Input.KeysPressed)
        {
            if (key is Key.Up or Key.Down)
            {
                Host.Events.MoveKeyboardFocus(key == Key.Up ? -1 : 1);
            }
            else if (key == Key.Enter && Host.Events.KeyboardFocus == null)
            {
                Choose(MenuItems[0]);
                return;
            }
        }
    }

    public void CloseMenu()
    {
        CellMenu?.Destroy();
        CellMenu = null;
        MenuCell = -1;
    }

    /// <summary>Does what a menu item says for the menu's cell, then closes the menu.</summary>
    public void Choose(string item)
    {
        int index = MenuCell;
        CloseMenu();
        var gi = Parts.GridInit;
        if (index < 0 || index >= gi.SpawnedObjects.Count)
        {
            return;
        }
        var cell = gi.SpawnedObjects[index];
        string path = cell.Path;
        SelectedCell = index;
        switch (item)
        {
            case RetryItem:
                gi.RetryPicture(cell);
                break;
            case "Open":
                OpenSelected(details: false);
                break;
            case "Details":
                OpenSelected(details: true);
                break;
            case "Copy token id":
                Parts.CopyToClipboard.Copy(TokenIdOf(path, Parts.Log));
                Parts.BoardInit.NoteComment(TokenDetailsCard.CopiedNotice, true, false);
                break;
            case "Save picture":
                SavePicture(path);
                break;
        }
    }

    /// <summary>The token id from the picture's details file, else the picture's file name, which is named after it.</summary>
    public static string TokenIdOf(string imagePath, Log log) =>
        TokenDetailsFile.Read(imagePath, log) is { TokenId.Length: > 0 } d ? d.TokenId : Path.GetFileNameWithoutExtension(imagePath);

    private void SavePicture(string path)
    {
        string dataDir = Path.GetDirectoryName(Parts.StorePaths.StoreRoot.TrimEnd('/')) ?? Parts.StorePaths.StoreRoot;
        string folder = PicturesFolder(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), Environment.GetEnvironmentVariable, dataDir);
        try
        {
            string saved = SavePictureInto(folder, path, Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "", Parts.Log);
            Parts.Log.Info("Picture saved to " + saved);
            Parts.BoardInit.NoteComment("Saved " + saved, true, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Parts.Log.Warning("The picture cannot be saved: " + ex.Message);
            Parts.BoardInit.NoteError($"The picture cannot be saved in {folder}: check that the folder is writable");
        }
    }

    /// <summary>
    /// The user's pictures folder as the desktop names it (~/.config/user-dirs.dirs, which .NET reads
    /// for MyPictures) when it exists; else where the QR export saves.
    /// </summary>
    public static string PicturesFolder(string myPictures, Func<string, string?> environment, string dataDirectory) =>
        myPictures.Length > 0 && Path.IsPathRooted(myPictures) && Directory.Exists(myPictures)
            ? myPictures
            : QrPngExport.PicturesDirectory(environment, dataDirectory);

    /// <summary>Copies the stored picture into <paramref name="folder"/> under a name of its own (collection and token), never over an earlier file.</summary>
    public static string SavePictureInto(string folder, string imagePath, string contract, Log log)
    {
        string token = string.Concat(TokenIdOf(imagePath, log).Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
        string stem = "vitrine" + (AddressRule.IsPlain(contract) && contract.Length > 0 ? "-" + contract[^6..] : "") + (token.Length > 0 ? "-" + token : "");
        string ext = Path.GetExtension(imagePath);
        var bytes = File.ReadAllBytes(imagePath);
        for (int n = 1; ; n++)
        {
            string file = Path.Combine(folder, n == 1 ? stem + ext : $"{stem}-{n}{ext}");
            try
            {
                using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                return file;
            }
            catch (IOException) when (File.Exists(file) && n < 1000)
            {
            }
        }
    }
}
