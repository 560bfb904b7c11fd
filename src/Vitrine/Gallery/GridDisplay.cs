using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

public sealed partial class SquareGrid
{
    private static readonly float[] s_sizes = [512, 256, 128, 64, 32];

    /// <summary>Bumped by every clear, so a display sequence of the cleared grid stops creating cells.</summary>
    private int _clearCount;

    public override void Update()
    {
        if (ContractSaver.CS.type != "")
        {
            GridInOrderDisplay();
        }
    }

    /// <summary>Lays out the current owner's images from scratch.</summary>
    public void GridDisplay()
    {
        string owner = Preferences.GetString("OwnerAddress");
        if (owner == "")
        {
            return;
        }
        var list = Path.ActivePathList(Path.SortImagePath(Path.ImagePathList(owner)));
        previewPathList = list;
        StartRoutine(DisplaySequence(list));
    }

    private IEnumerator DisplaySequence(List<string> list)
    {
        int clears = _clearCount;
        var copy = list.ToList();
        copy.Reverse();
        for (int i = 0; i < list.Count; i++)
        {
            if (clears != _clearCount)
            {
                yield break;
            }
            yield return StartRoutine(CellRoutine(i, copy[i]));
        }
        if (clears == _clearCount)
        {
            OnGridDisplayFinished();
        }
    }

    /// <summary>The reduced size to load for a cell: the smallest copy still larger than the cell.</summary>
    public static float ChooseSize(float cellWidth)
    {
        float chosen = 512;
        foreach (float size in s_sizes)
        {
            if (size > cellWidth)
            {
                chosen = size;
            }
            else
            {
                break;
            }
        }
        return chosen;
    }

    /// <summary>The centred square of a texture, as a UV rectangle.</summary>
    public static UvRect SquareCrop(float w, float h) =>
        w > h ? new UvRect(0.5f * (1 - h / w), 0, h / w, 1)
        : w < h ? new UvRect(0, 0.5f * (1 - w / h), 1, w / h)
        : UvRect.Full;

    public IEnumerator CellRoutine(int p, string path)
    {
        var gi = GridInit.GI;
        Log.Debug(gi.GridPositionXList.Count + " : " + p);
        var cells = gi.spawnedObjects;
        if (p >= gi.GridPositionXList.Count)
        {
            Log.Warning("グリッドの位置が足りません : " + p);
            yield break;
        }
        p = Math.Min(p, cells.Count);
        float x = gi.GridPositionXList[p];
        float y;
        if (cells.Count == 0 || p == 0)
        {
            y = gi.GridPositionYList[p];
        }
        else
        {
            float prev = cells[p - 1].AnchoredPosition.Y;
            y = cells.Count % gi.columnCount != 0 ? prev : prev - gi.imageHeight - gi.heightGap;
        }
        var cell = gi.cellTemplate.Instantiate(Host.Root);
        cell.AnchoredPosition = new Vector2(x, y);
        cell.SetSiblingIndex(p);
        cells.Insert(p, cell);
        var size = new Vector2(gi.imageWidth, gi.imageHeight);
        cell.Size = size;
        var imageElement = cell.Find("Image")!;
        imageElement.Size = size;
        cell.Find("ContractAddressText")!.Text!.Value = ContractInit.ExtractContractAddressRegex(path) ?? "";
        cell.Find("ImageFilePathText")!.Text!.Value = path;
        float reduced = ChooseSize(gi.imageWidth);
        string shown = Path.originPathToMiniSizePath(path, reduced);
        yield return StartRoutine(ImageLoad(shown, cell, reduced));
    }

    /// <summary>The still picture of an image path: the stored first frame for a GIF.</summary>
    public static string StillPath(string path) =>
        System.IO.Path.GetExtension(path).Equals(".gif", StringComparison.OrdinalIgnoreCase) ? path[..^4] + ".png" : path;

    private IEnumerator ImageLoad(string path, Element cell, float size = 512) =>
        LoadCellPicture(path, cell, size, (image, texture) =>
        {
            image.Uv = SquareCrop(texture.Width, texture.Height);
            var cells = GridInit.GI.spawnedObjects;
            if (cells.Count > 0 && cells[0] == cell)
            {
                MovePosition();
            }
        });

    /// <summary>
    /// Loads the picture of a cell or page made from the cell template: read and decoded on a
    /// worker (the wait spans the one frame a picture takes), then shown white-tinted in the
    /// element's "Image" child, where <paramref name="shown"/> finishes it on the app thread.
    /// </summary>
    public static IEnumerator LoadCellPicture(string path, Element cell, float size, Action<Image, Texture> shown)
    {
        string still = StillPath(path);
        var load = Task.Run(() => LoadTexture(still, size));
        yield return Engine.Wait.For(load);
        var image = cell.Find("Image");
        if (cell.IsDestroyed || image?.Image == null)
        {
            // The cell went away while its picture loaded (the grid was redrawn): nothing failed.
            Log.Debug("画像の読み込みに失敗しました。");
            yield break;
        }
        if (load.Result is not { } texture)
        {
            yield break;
        }
        image.Image.Texture = texture;
        image.Image.Color = Color.White;
        shown(image.Image, texture);
    }

    /// <summary>
    /// Decodes a cell's picture. Before the reduced copies exist the full-size image is scaled to
    /// the copy's size here, so a first start holds no more pixels than later ones.
    /// </summary>
    public static Texture? LoadTexture(string path, float size)
    {
        try
        {
            return ImageCodec.DecodeAny(File.ReadAllBytes(path), size);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Log.Warning($"The cached image {path} cannot be shown: {ex.Message}");
            return null;
        }
    }

    public void MovePosition()
    {
        var gi = GridInit.GI;
        var cells = gi.spawnedObjects;
        for (int k = 0; k < cells.Count && k < gi.GridPositionXList.Count; k++)
        {
            cells[k].AnchoredPosition = new Vector2(gi.GridPositionXList[k], gi.GridPositionYList[k]);
        }
    }

    private void OnGridDisplayFinished()
    {
        Log.Info("グリッドコルーチンが完了");
        var ai = AnimatedImage.AI;
        foreach (var cell in GridInit.GI.spawnedObjects)
        {
            string path = cell.Find("ImageFilePathText")!.Text!.Value;
            if (System.IO.Path.GetExtension(path).Equals(".gif", StringComparison.OrdinalIgnoreCase))
            {
                ai.StartRoutine(ai.GifLoad(path, cell.Find("Image")!, ai.OnGifLoadFinished));
            }
        }
    }

    public void GridInOrderDisplay()
    {
        string owner = Preferences.GetString("OwnerAddress");
        var ci = ContractInit.CI;
        if (ci.loadSuccessPath.TryGetValue(owner, out var queue) && queue.Count > 0)
        {
            StartRoutine(CellRoutine(0, queue[0]));
            queue.RemoveAt(0);
        }
        if (!ci.RequestCompleteTrigger)
        {
            return;
        }
        if (ContractSaver.CS.type is not ("Owner" or "Contract" or "Update"))
        {
            return;
        }
        if (WebImageLoader.WIL.AllEnded)
        {
            Complete();
        }
    }

    /// <summary>Prunes the lists and re-enters the board mode; the refresh ends whatever of it fails.</summary>
    public void Complete()
    {
        try
        {
            Path.UnnecessaryPathDelete();
            BoardInit.B.NoteComment("Completed", true, false);
            var b = Buttons.B;
            switch (b.CommonContractButtonSwitch)
            {
                case 2:
                    b._DeleteMode();
                    break;
                case 1:
                    b._UpdateMode();
                    break;
                case 0:
                    b._CopyMode();
                    break;
                default:
                    if (b.ContractButtonSwitch == 0)
                    {
                        b._HideMode();
                    }
                    break;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ContractSaver.CS.ReportStoreFailure(ex.Message);
        }
        finally
        {
            ContractSaver.CS.FinishRefresh();
        }
    }
}
