/*
 * Starts the app on a shared store of 5,000 pictures and checks that the elements and pictures it
 * holds follow the view, not the length of the list. The fixture writes the store once, so the
 * constructor resets its lists and then starts a new app for the test. The tests move the grid
 * with keys, wait with RunUntilPictured until the cells near the view have pictures, and then call
 * CheckLiveCells, whose limits hold at the top as well as at the end. What a test changes on disk
 * must be undone by the test itself or by the store's Reset.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>
/// A grid of 5,000 cached pictures (tiny ones, each its own colour): elements and pictures exist
/// only for the rows near the view, and a recycled cell shows what its place holds.
/// </summary>
public sealed class LargeGridTests : IClassFixture<LargeGridStore>, IDisposable
{
    private static readonly string s_big = LargeGridStore.Big, s_few = LargeGridStore.Few;
    private const int Total = LargeGridStore.Total;
    private readonly AppHarness _app;

    public LargeGridTests(LargeGridStore store)
    {
        // Must come before the harness, which starts on whatever the directory holds: an earlier
        // test may have appended to the owner's list or chosen another column count.
        store.Reset();
        _app = new AppHarness(store.DataDirectory, width: 540, height: 960);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"), 3000, "the grid to fill");
    }

    private GridInit GI => _app.Parts.GridInit;

    /// <summary>
    /// One entry per picture in grid order, with or without an element; a cell's index here is what
    /// CellPosition takes.
    /// </summary>
    private List<GridCell> Cells => _app.Parts.GridInit.SpawnedObjects;

    /// <summary>Rows in view plus one screen of rows above and below, as cells.</summary>
    private int NearViewBound()
    {
        // The extra row is for a view that cuts one row at its top and another at its bottom. A
        // canvas 5.3 row pitches high gives 6 + 1 = 7 rows; three screens of them in three columns
        // allow 63 cells.
        int screenRows = (int)MathF.Ceiling(_app.Parts.Canvas.CanvasHeight / GI.RowPitch) + 1;
        return 3 * screenRows * GI.ColumnCount;
    }

    /// <summary>Distinct pictures the grid's elements and cells hold.</summary>
    private int HeldPictures() =>
        Cells.Where(c => c.Picture != null).Select(c => c.Picture!.Id)
            .Concat(GI.LiveCells.Select(c => c.Live!.Find("Image")!.Image!.Texture).Where(t => t != null).Select(t => t!.Id))
            .Distinct().Count();

    /// <summary>
    /// Holds at any scroll position, but needs the frames after a move to have run, since it
    /// compares elements with the cells they were last bound to.
    /// </summary>
    private void CheckLiveCells()
    {
        var live = GI.LiveCells;
        // The lower limit of 1 matters: with no live cell the loop below would check nothing and
        // still pass.
        Assert.InRange(live.Count, 1, NearViewBound());
        // Counts pictures by distinct Id over both the cells and the textures on elements, so one
        // that is still held by a cell without an element counts too. Zero is allowed, as loading
        // may not have finished.
        Assert.InRange(HeldPictures(), 0, NearViewBound());
        foreach (var cell in live)
        {
            // The element's texts and place are compared with the cell's own data, so a recycled
            // element that kept anything from its former cell fails here.
            int i = Cells.IndexOf(cell);
            var e = cell.Live!;
            Assert.Equal(cell.Path, e.Find("ImageFilePathText")!.Text!.Value);
            Assert.Equal(cell.ContractAddress, e.Find("ContractAddressText")!.Text!.Value);
            Assert.Equal(GI.CellPosition(i), e.AnchoredPosition);
            Assert.Equal(GI.ImageWidth, e.Size.X, 3);
        }
        // Elements are few: the grid's layer holds the live ones and a small pool.
        Assert.InRange(GI.CellLayer.Children.Count, live.Count, NearViewBound() * 2);
    }

    /// <summary>
    /// The wait ends as soon as the glide is not Down, so it relies on the key press having started
    /// the glide. The three further frames let the elements catch up with the final position.
    /// </summary>
    private void ScrollToEnd()
    {
        _app.PressKey(Key.End);
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Down, 100, "the glide to the end");
        _app.RunFrames(3);
    }

    private void ScrollToTop()
    {
        _app.PressKey(Key.Home);
        _app.RunUntil(() => _app.Parts.ScrollController.Glide != ScrollGlide.Up, 100, "the glide to the top");
        _app.RunFrames(3);
    }

    /// <summary>
    /// All is also true for an empty list, so this wait alone does not prove that a cell is live;
    /// CheckLiveCells does. The run after it gives the elements time to take over the loaded
    /// pictures.
    /// </summary>
    private void RunUntilPictured()
    {
        _app.RunUntil(() => GI.LiveCells.All(c => c.Picture != null), 300, "the pictures near the view");
        _app.RunFrames();
    }

    /// <summary>
    /// Follows the first cell through a full round: its texture and colour are noted, it is paged
    /// out of reach, the grid goes to the end and back, and the cell must then show the same colour
    /// from a newly loaded texture.
    /// </summary>
    [Fact]
    public void A_cell_that_leaves_and_comes_back_shows_the_same_picture_and_only_rows_near_the_view_hold_any()
    {
        Assert.Equal(Total, Cells.Count);
        // The grid shows the list's last path first. ToList makes a copy because Reverse works in
        // place.
        var expected = _app.Parts.SquareGrid.PreviewPathList.ToList();
        expected.Reverse();
        Assert.Equal(expected, Cells.Select(c => c.Path));
        RunUntilPictured();
        CheckLiveCells();
        var first = Cells[0];
        var picture = first.Live!.Find("Image")!.Image!.Texture!;
        // The colour identifies the picture, because the store derives it from the running index:
        // 300 gives red 300 % 256 = 44 and green 300 / 256 = 1.
        var colour = picture.GetPixel(4, 4);

        // Paging down frame by frame: the first cell lets go of its picture once it is a screen away,
        // and the GPU copy is asked to go in that same frame.
        int releases = _app.Platform.ReleaseCount;
        // The 40 presses are just a cap; the loop stops once the cell has lost its element, and
        // the assertion after it fails if the cap was reached first.
        for (int i = 0; i < 40 && first.Live != null; i++)
        {
            _app.PressKey(Key.PageDown);
        }
        Assert.Null(first.Live);
        Assert.Null(first.Picture);
        Assert.True(_app.Platform.ReleaseCount > releases);
        Assert.DoesNotContain(picture, GI.CellLayer.Children.Select(e => e.Find("Image")!.Image!.Texture));

        ScrollToEnd();
        RunUntilPictured();
        CheckLiveCells();
        Assert.Equal(GI.LastTargetPositionY, GI.LastObjectPositionY, 1);
        Assert.Contains(Cells[^1], GI.LiveCells);

        ScrollToTop();
        RunUntilPictured();
        CheckLiveCells();
        var again = first.Live!.Find("Image")!.Image!.Texture!;
        // A different texture object shows that the picture was loaded again and not kept
        // somewhere; the colour then shows that it is the right one.
        Assert.NotSame(picture, again);
        Assert.Equal(colour, again.GetPixel(4, 4));
        Assert.Equal(first.Path, first.Live.Find("ImageFilePathText")!.Text!.Value);
    }

    [Fact]
    public void A_tap_on_a_recycled_cell_opens_its_own_image_and_the_blink_follows_cells_into_view()
    {
        ScrollToEnd();
        RunUntilPictured();
        // The last two cells belong to another collection, so the filter picks a cell of the big
        // one, which the blink below also uses.
        var cell = GI.LiveCells.First(c => c.Live!.ActiveSelf && c.ContractAddress == s_big);
        _app.Tap(cell.Live!);
        var pages = _app.Parts.SingleItemController.SpawnedObjects;
        _app.RunUntil(() => pages.Count == 1);
        Assert.Equal(cell.Path, pages[0].Find("ImageFilePathText")!.Text!.Value);
        Assert.False(GI.CellLayer.ActiveSelf);
        _app.Parts.DisplayChangeController.BlackBoardClick();
        Assert.True(GI.CellLayer.ActiveSelf);

        // The blink marks every cell of the collection, also those without an element now.
        _app.Parts.CollectionBlink.ChangeTransparency(0.2f, s_big);
        // The alpha is kept in the cell and not just in its element, which is how a cell scrolled
        // into view later can appear dimmed.
        Assert.All(Cells.Where(c => c.ContractAddress == s_big), c => Assert.Equal(0.2f, c.Alpha));
        Assert.All(Cells.Where(c => c.ContractAddress == s_few), c => Assert.Equal(1f, c.Alpha));
        ScrollToTop();
        RunUntilPictured();
        var shown = GI.LiveCells.Where(c => c.ContractAddress == s_big).ToList();
        // The first 8 cells are the small collection's, so in three columns the third row already
        // holds a cell of the big one. Without this check an empty list would satisfy the
        // assertion below.
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.Equal(0.2f, c.Live!.Find("Image")!.Image!.Color.A, 3));
        Assert.All(GI.LiveCells.Where(c => c.ContractAddress == s_few), c => Assert.Equal(1f, c.Live!.Find("Image")!.Image!.Color.A, 3));

        // The blink routine ends fully opaque.
        _app.Parts.CollectionBlink.StartRoutine(_app.Parts.CollectionBlink.ImageEnhancement(s_big));
        _app.RunFrames(60);
        Assert.All(Cells.Where(c => c.ContractAddress == s_big), c => Assert.Equal(1f, c.Alpha));
        Assert.All(shown, c => Assert.Equal(1f, c.Live!.Find("Image")!.Image!.Color.A, 3));
    }

    [Fact]
    public void Gifs_play_only_in_view_and_their_frames_go_with_their_cells()
    {
        var sg = _app.Parts.SquareGrid;
        _app.RunUntil(() => sg.GifLoaded, 300, "the GIFs at the top to load");
        var top = Cells.Take(8).Where(c => c.Path.EndsWith(".gif", StringComparison.Ordinal)).ToList();
        // The store puts its two-GIF collection at the end of the grid: 8 + 4,990 + 2 cells.
        var end = Cells.Skip(Total - 2).ToList();
        Assert.Equal(2, top.Count);
        Assert.All(top, c => Assert.True(sg.Frames.ContainsKey(c.Path)));
        Assert.All(end, c => Assert.False(sg.Frames.ContainsKey(c.Path)));
        // The top GIFs animate: their element shows decoded frames.
        var image = top[0].Live!.Find("Image")!.Image!;
        _app.RunUntil(() => sg.Frames[top[0].Path].Contains(image.Texture!), 120, "a decoded frame on the cell");

        ScrollToEnd();
        // Two is the number of frames in the GIF that the store encodes, so the wait ends when
        // both files are fully decoded.
        _app.RunUntil(() => end.All(c => sg.Frames.TryGetValue(c.Path, out var f) && f.Count == 2), 300, "the GIFs at the end to load");
        Assert.All(top, c => Assert.False(sg.Frames.ContainsKey(c.Path)));
        var endImage = end[^1].Live!.Find("Image")!.Image!;
        _app.RunUntil(() => sg.Frames[end[^1].Path].Contains(endImage.Texture!), 120, "a decoded frame at the end");
    }

    [Fact]
    public void A_column_change_lays_out_every_cell_again_with_elements_only_near_the_view()
    {
        ScrollToEnd();
        var gi = GI;
        gi.SaveColumn(6);
        gi.ImageSize(6);
        gi.ImagePosition(6);
        // The start has already logged this line, so a plain HasLog would be true at once; a count
        // above this one proves a new fill.
        int fills = _app.LogLines().Count(l => l == "Grid laid out: every picture has its place");
        _app.Parts.SquareGrid.GridRedisplay(6);
        _app.RunUntil(() => _app.LogLines().Count(l => l == "Grid laid out: every picture has its place") > fills, 3000, "the grid to fill again");
        Assert.Equal(Total, Cells.Count);
        // The change was made at the end of the grid, yet the first cell stands at the first grid
        // position again: a redisplay returns to the top.
        Assert.Equal(gi.GridPositionYList[0], gi.CellPosition(0).Y, 3);
        RunUntilPictured();
        CheckLiveCells();
        Assert.Equal(Cells[0], GI.LiveCells.OrderBy(c => Cells.IndexOf(c)).First());
    }

    [Fact]
    public void The_group_view_of_a_collection_opens_over_the_large_grid_and_closes_back_to_it()
    {
        RunUntilPictured();
        var cell = GI.LiveCells.First(c => c.ContractAddress == s_few);
        _app.Tap(cell.Live!);
        var pages = _app.Parts.SingleItemController.SpawnedObjects;
        _app.RunUntil(() => pages.Count == 1);
        _app.Tap(pages[0]);
        var cgc = _app.Parts.CollectionGroupController;
        _app.RunUntil(() => _app.HasLog("Group view laid out: every picture has its place"), 300, "the group view");
        // All 8 pictures of the small collection have an element and a texture here, unlike in the
        // grid, where those are given near the view.
        Assert.Equal(8, cgc.SpawnedObjects.Count);
        Assert.All(cgc.SpawnedObjects, e => Assert.NotNull(e.Find("Image")!.Image!.Texture));
        Assert.False(GI.CellLayer.ActiveSelf);
        Assert.InRange(HeldPictures(), 0, NearViewBound());

        _app.Tap(cgc.SpawnedObjects[0]);
        Assert.Empty(cgc.SpawnedObjects);
        Assert.True(GI.CellLayer.ActiveSelf);
        _app.RunFrames();
        CheckLiveCells();
    }

    [Fact]
    public void The_start_keeps_its_first_screen_which_serves_the_next_start_only_while_the_store_is_unchanged()
    {
        var paths = _app.Parts.StorePaths;
        string owner = LargeGridStore.Owner;
        var contracts = _app.Parts.CollectionRegistry.ContractAddressList();
        var none = new HashSet<string>(StringComparer.Ordinal);
        _app.RunUntil(() => File.Exists(FirstScreenCache.FilePath(paths, owner)), 300, "the first screen to be kept");
        // What the next start would show first is what this one shows first.
        var kept = FirstScreenCache.Read(paths, owner, contracts, none, 64);
        Assert.Equal(Cells.Take(64).Select(c => c.Path), kept);
        Assert.Equal(DisplayListHead.Find(paths, owner, contracts, none, 64), kept);

        // A collection hidden, the collections in another order, a picture gone, a line added: no longer the same head.
        Assert.Null(FirstScreenCache.Read(paths, owner, contracts, new HashSet<string>([s_few], StringComparer.Ordinal), 64));
        Assert.Null(FirstScreenCache.Read(paths, owner, contracts.AsEnumerable().Reverse().ToList(), none, 64));
        // Moving the picture away and back shows that a refused read does not discard the kept
        // screen: once the file is there again, the same head is accepted.
        string first = kept![0];
        File.Move(first, first + ".away");
        Assert.Null(FirstScreenCache.Read(paths, owner, contracts, none, 64));
        File.Move(first + ".away", first);
        Assert.NotNull(FirstScreenCache.Read(paths, owner, contracts, none, 64));
        // An empty line names no picture, yet the changed file is enough to refuse the head. It
        // comes last because the list stays changed until the next Reset.
        File.AppendAllText(paths.OwnerFilePath(owner), "\n");
        Assert.Null(FirstScreenCache.Read(paths, owner, contracts, none, 64));
    }

    /// <summary>
    /// Ends just the app; the directory serves the other tests and is deleted by the fixture.
    /// </summary>
    public void Dispose() => _app.Dispose();
}
