using System.Collections;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;
/// <summary>The single item view: the tapped image alone, as wide as the canvas; neighbours ride in beside it.</summary>
public sealed class SingleItemController : AppComponent
{

    public List<Element> SpawnedObjects = new();
    public List<float> LeftPositionX = new();
    public List<float> RightPositionX = new();
    public float PositionX;
    // The single view is open: a state the scroller, header, keys and grid read.
    public bool SingleItemTrigger;

    private float W => Parts.Canvas.CanvasWidth;

    public void SingleItemShow(string path) => StartRoutine(NewSetGridRoutine(path));

    public void NewSetGrid(string path) => StartRoutine(NewSetGridRoutine(path));

    public IEnumerator NewSetGridRoutine(string path)
    {
        var page = Parts.GridInit.CellTemplate.Instantiate(Host.Root);
        page.AnchoredPosition = Vector2.Zero;
        SpawnedObjects.Add(page);
        page.Find("ImageFilePathText")!.Text!.Value = path;
        page.Find("ContractAddressText")!.Text!.Value = Parts.CollectionRegistry.ExtractContractAddressRegex(path) ?? "";
        yield return StartRoutine(LoadAndDisplay(path, page));
    }

    /// <summary>Shows the whole picture, its longer side as wide as the canvas.</summary>
    public IEnumerator LoadAndDisplay(string imagePath, Element page) =>
        SquareGrid.LoadCellPicture(Host.Jobs, Parts.Log, imagePath, page, float.PositiveInfinity, (image, texture) =>
        {
            image.Uv = UvRect.Full;
            float w = texture.Width, h = texture.Height;
            // The longer side spans the canvas width; in a landscape window the height bounds it instead.
            float side = MathF.Min(W, Parts.Canvas.CanvasHeight);
            var size = w > h ? new Vector2(side, h / w * side) : w < h ? new Vector2(w / h * side, side) : new Vector2(side, side);
            page.Size = size;
            page.Find("Image")!.Size = size;
        });

    public override void Update()
    {
        LeftPositionX.Clear();
        RightPositionX.Clear();
        foreach (var page in SpawnedObjects)
        {
            LeftPositionX.Add(page.AnchoredPosition.X - W * 0.5f);
            RightPositionX.Add(W * 0.5f + page.AnchoredPosition.X);
        }
        if (SpawnedObjects.Count > 0)
        {
            PositionX = SpawnedObjects[0].AnchoredPosition.X;
        }
    }
}
