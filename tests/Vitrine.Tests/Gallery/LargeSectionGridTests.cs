using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>
/// 10,000 cells in four collections with the section headers on from the start: cells and headers
/// get elements only near the view, at the top and at the end, and the keyboard's first cell is a cell.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LargeSectionGridTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner");
    private static readonly string[] s_collections = [TestAddress.For("w"), TestAddress.For("x"), TestAddress.For("y"), TestAddress.For("z")];
    private const int PerCollection = 2500;
    private readonly AppHarness _app;

    public LargeSectionGridTests()
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        var png = ImageCodec.EncodePng(new Painter(8, 8).FillRect(0, 0, 8, 8, Color.FromBytes(40, 120, 200)).Texture);
        var paths = new List<string>();
        foreach (var c in s_collections)
        {
            string cdir = seed.Collection(c, reducedFolders: true);
            for (int i = 0; i < PerCollection; i++)
            {
                string name = i + ".png";
                File.WriteAllBytes(cdir + name, png);
                foreach (var size in StoreSeed.ReducedSizes)
                {
                    File.WriteAllBytes(cdir + size + "/" + name, png);
                }
                paths.Add(cdir + name);
            }
        }
        seed.Owner(s_owner, paths).Write(s_owner, columns: 4);
        string prefs = Path.Combine(dir, VitrineApp.PreferencesFile);
        File.WriteAllText(prefs, File.ReadAllText(prefs).TrimEnd().TrimEnd('}') + $",\"{TokenFinder.SectionsKey}\":1}}");
        _app = new AppHarness(dir, width: 540, height: 960, ownsDirectory: true);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"), 3000, "the grid to fill");
        _app.RunFrames(2);
    }

    private GridInit GI => _app.Parts.GridInit;

    private int NearViewBound()
    {
        int screenRows = (int)MathF.Ceiling(_app.Parts.Canvas.CanvasHeight / GI.RowPitch) + 1;
        return 3 * screenRows * GI.ColumnCount;
    }

    private void CheckNearView()
    {
        var cells = GI.SpawnedObjects;
        Assert.Equal(s_collections.Length * PerCollection, cells.Count);
        Assert.Equal(s_collections.Length, GI.Sections!.All.Count);
        Assert.InRange(GI.LiveCells.Count, 1, NearViewBound());
        Assert.InRange(cells.Count(c => c.Picture != null), 0, NearViewBound());
        // A header gets an element only while its first row is near the view.
        Assert.InRange(GI.LiveHeaders.Count, 0, 2);
        Assert.InRange(GI.CellLayer.Children.Count, GI.LiveCells.Count, NearViewBound() * 2 + 4);
        foreach (var cell in GI.LiveCells)
        {
            Assert.Equal(GI.CellPosition(cells.IndexOf(cell)), cell.Live!.AnchoredPosition);
        }
    }

    [Fact]
    public void Only_the_rows_and_headers_near_the_view_have_elements_at_the_top_and_the_end()
    {
        CheckNearView();
        Assert.Single(GI.LiveHeaders, h => h.ActiveSelf);

        _app.PressKey(Key.End);
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Down, 100, "the glide to the end");
        _app.RunFrames(3);
        CheckNearView();
        // The last cell is in view, under the last collection's rows.
        var last = GI.SpawnedObjects[^1];
        Assert.NotNull(last.Live);
        Assert.True(last.Live!.ActiveSelf);
        Assert.Equal(GI.Sections!.All[^1].Contract, last.ContractAddress);

        // The keyboard's first selected cell is the first cell of the top row in view, never a header.
        var (first, _, _, _) = GI.RowRange();
        int top = GI.FirstCellOfRow(first);
        Assert.InRange(top, 0, GI.SpawnedObjects.Count - 1);
        Assert.Equal(0, (top - GI.Sections!.All[GI.Sections.SectionOfCell(top)].FirstCell) % GI.ColumnCount);
    }

    public void Dispose() => _app.Dispose();
}
