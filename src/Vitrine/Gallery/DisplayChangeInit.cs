/*
 * Works out picture size and cell centres for a collection's group view from the cell template and
 * the canvas width. Attach must supply the template before ImageSize runs, and ImageSize must run
 * before ImagePosition, which reads ImageHeight to place the rows.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The collection group view's geometry.</summary>
public sealed class DisplayChangeInit : AppComponent
{

    public float FirstTargetPositionY;
    public float LastTargetPositionY;
    public int ColumnCount { get; private set; } = 1;
    public Element CellTemplate { get; private set; } = null!;

    public void Attach(Element cellTemplate) => CellTemplate = cellTemplate;
    public float ImageWidth;
    public float ImageHeight;
    public float HeightGap;

    public List<string> PreviewPathList(string contractAddress) =>
        Parts.SquareGrid.PreviewPathList.Where(p => Parts.CollectionRegistry.ExtractContractAddressRegex(p) == contractAddress).ToList();

    public void ImageSize(int columnCount)
    {
        var rect = (CellTemplate.Find("Image") ?? CellTemplate).Size;
        float pitch = Parts.Canvas.CanvasWidth / columnCount;
        float gap = Parts.GridInit.Gap;
        // Gap divides the pitch: with a 1000 wide canvas, 2 columns, Gap 1.25 and a square
        // template, pictures are 400 by 400 and HeightGap is 100.
        ImageWidth = pitch * (1 / gap);
        float scaled = rect.Y * (pitch / rect.X);
        ImageHeight = 1 / gap * scaled;
        HeightGap = scaled - ImageHeight;
    }

    /// <summary>The group view lays out in <paramref name="columnCount"/> columns from now on.</summary>
    public void UseColumns(int columnCount) => ColumnCount = columnCount;

    /// <summary>The cell centres for <paramref name="previewPathList"/> in <paramref name="columnCount"/> columns, row by row from the top.</summary>
    public (List<float> X, List<float> Y) ImagePosition(int columnCount, List<string> previewPathList)
    {
        var hi = Parts.HeaderInit;
        FirstTargetPositionY = hi.HeaderPositionY;
        LastTargetPositionY = hi.FooterPositionY;
        var xs = new List<float>();
        var ys = new List<float>();
        float k = columnCount, n = previewPathList.Count;
        float pitch = Parts.Canvas.CanvasWidth / columnCount;
        for (int r = 0; ; r++)
        {
            for (int j = 0; j < columnCount; j++)
            {
                // Columns are centred on x = 0: two with a pitch of 500 give -250 and 250.
                xs.Add(pitch * 0.5f + (pitch * j - pitch * k * 0.5f));
                ys.Add(pitch * -r + FirstTargetPositionY + ImageHeight * -0.5f);
            }
            // Tested after the row is added, so there are more places than pictures: 4 pictures in
            // 2 columns fill rows 0 to 3, 8 places.
            if (!(n / k >= r))
            {
                return (xs, ys);
            }
        }
    }
}
