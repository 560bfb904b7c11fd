/*
 * Walks the gallery's views as a user would: from the grid to a single picture, on to its
 * collection's group view, and back by each way out. The constructor seeds one collection of seven
 * pictures and one of a single picture, then waits until the grid is laid out. Tests tap elements
 * or call the parts directly, run frames until pages or cells appear, and check the screen state
 * together with the spawned objects, since closing a view must clear both. Each test case has its
 * own app, made by the constructor and ended by Dispose.
 */
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The single item view and the collection group view, on a store of generated pictures.</summary>
public sealed class ViewTests : IDisposable
{
    /// <summary>
    /// The two collections differ in size because a tap on a single picture opens the group view
    /// for many pictures but closes the view for one.
    /// </summary>
    private static readonly string s_owner = TestAddress.For("owner"), s_many = TestAddress.For("many"), s_one = TestAddress.For("one");
    private readonly AppHarness _app;

    public ViewTests()
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        var paths = new List<string>();
        // Fills the list with seven pictures and then one. The total of 8 is what the place text
        // and the cell counts below rely on.
        foreach (var (c, count) in new[] { (s_many, 7), (s_one, 1) })
        {
            seed.Collection(c);
            for (int i = 0; i < count; i++)
            {
                // Each picture is twice as wide as high, which the page size and the backdrop tap
                // below depend on.
                paths.Add(seed.Picture(c, i + ".png", 400, 200, Color.FromBytes((byte)(i * 30), 100, 200)));
            }
        }
        seed.Owner(s_owner, paths).Write(s_owner, columns: 3);
        _app = new AppHarness(dir, width: 540, height: 960, ownsDirectory: true);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"));
    }

    /// <summary>The grid's cell elements (every cell of these small grids is near the view).</summary>
    private List<Element> Cells => _app.Parts.GridInit.SpawnedObjects.Select(c => c.Live!).ToList();

    private List<Element> Pages => _app.Parts.SingleItemController.SpawnedObjects;

    /// <summary>
    /// The index counts only that contract's cells, in grid order. ElementAt throws if there are
    /// too few, so a wrong index fails at once.
    /// </summary>
    private Element Cell(string contract, int index = 0) =>
        Cells.Where(c => c.Find("ContractAddressText")!.Text!.Value == contract).ElementAt(index);

    [Fact]
    public void Taps_walk_from_the_grid_to_the_image_to_its_collection_and_back()
    {
        _app.Tap(Cell(s_many, 2));
        // The view opens, the backdrop shows and the grid hides within the tap itself. Only the
        // picture's texture has to be waited for.
        Assert.True(_app.Parts.Screen.Value.ViewOpen);
        Assert.True(_app.Parts.BoardInit.BlackBoard.ActiveSelf);
        Assert.Equal(Color.White, _app.Parts.BoardInit.NoteText.Text!.Color);
        Assert.All(Cells, c => Assert.False(c.ActiveInHierarchy));
        Assert.False(_app.Parts.HeaderInit.Header.ActiveSelf);
        _app.RunUntil(() => Pages.Count == 1 && Pages[0].Find("Image")!.Image!.Texture != null);
        // A 400 × 200 picture is shown canvas-wide and whole.
        Assert.Equal(new Vector2(540, 270), Pages[0].Size);
        // The height of 270 is 540 × 200 / 400, and the full texture rectangle shows that nothing
        // was cropped to reach it.
        Assert.Equal(UvRect.Full, Pages[0].Find("Image")!.Image!.Uv);

        _app.Tap(Pages[0]);
        var cgc = _app.Parts.CollectionGroupController;
        Assert.True(_app.Parts.Screen.Value.Gallery == GalleryView.Group);
        Assert.Empty(Pages);
        // The positions read below are complete only once the layout is done, so the test waits
        // for its log line.
        _app.RunUntil(() => _app.HasLog("Group view laid out: every picture has its place"));
        Assert.Equal(7, cgc.SpawnedObjects.Count);
        // Seven images in the fewest columns whose rows fit between the header's and footer's centres, centred.
        var dci = _app.Parts.DisplayChangeInit;
        int k = dci.ColumnCount;
        Assert.True(k >= 1);
        // Entries 0 and 6 are the centres of the first and the last of the seven images. Their
        // mean of 0 puts the block in the middle.
        float top = cgc.GridPositionYList[0], bottom = cgc.GridPositionYList[6];
        Assert.Equal(0, (top + bottom) / 2, 2);
        // The distance between the centres leaves out half an image at the top and half at the
        // bottom, so one image height is added to get the whole block.
        Assert.True(top - bottom + dci.ImageHeight <= dci.FirstTargetPositionY - dci.LastTargetPositionY);
        Assert.Equal(_app.Parts.BoardInit.BlackBoard.SiblingIndex + 1, cgc.SpawnedObjects[0].SiblingIndex);

        // A tap in the group view leads straight back to the grid, not to the single picture it
        // was opened from.
        _app.Tap(cgc.SpawnedObjects[0]);
        Assert.Equal(GalleryView.Grid, _app.Parts.Screen.Value.Gallery);
        Assert.Empty(cgc.SpawnedObjects);
        Assert.All(Cells, c => Assert.True(c.ActiveInHierarchy));
        Assert.False(_app.Parts.BoardInit.BlackBoard.ActiveSelf);
        Assert.Equal(Color.White, _app.Parts.BoardInit.NoteText.Text!.Color);
        Assert.True(_app.Parts.HeaderInit.Header.ActiveSelf);
    }

    [Fact]
    public void A_collection_of_one_closes_on_the_second_tap_and_the_backdrop_closes_any_view()
    {
        _app.Tap(Cell(s_one));
        _app.RunUntil(() => Pages.Count == 1);
        _app.Tap(Pages[0]);
        Assert.False(_app.Parts.Screen.Value.ViewOpen);
        Assert.False(_app.Parts.Screen.Value.Gallery == GalleryView.Group);

        _app.Tap(Cell(s_many));
        _app.RunUntil(() => Pages.Count == 1);
        // The page does not cover the whole screen: the backdrop takes a tap above it.
        _app.Press(new Vector2(270, 900));
        // The page is 270 high around the middle of a 960 high screen, so it spans 345 to 615 and
        // a point at 900 misses it. Releasing where the press began makes this a tap and not a
        // drag.
        _app.Release(new Vector2(270, 900));
        Assert.False(_app.Parts.Screen.Value.ViewOpen);
        Assert.Empty(Pages);
    }

    [Fact]
    public void A_tap_while_the_grid_glides_does_nothing()
    {
        // A scroll power other than zero stands for a moving grid. The click goes directly to the
        // button, so neither a pointer press nor a frame comes between and changes the power.
        _app.Parts.ScrollController.ScrollPower = 5;
        Cell(s_many).Button!.PerformClick();
        Assert.False(_app.Parts.Screen.Value.ViewOpen);
    }

    [Fact]
    public void Dragging_brings_in_the_neighbour_except_past_the_ends()
    {
        var list = _app.Parts.SquareGrid.PreviewPathList.ToList();
        // Reversed, the copied path list runs in the order of the cells, so list[0] belongs to
        // Cells[0] and list[1] to its neighbour.
        list.Reverse();
        // The first grid image: a drag to the right is cancelled at once.
        _app.Tap(Cells[0]);
        _app.RunUntil(() => Pages.Count == 1);
        _app.RunFrames();
        Assert.Equal(0, _app.Parts.SingleViewSwipeLimits.Distance(30));
        Assert.Equal(0, Pages[0].AnchoredPosition.X);
        // A drag to the left: once page 0's right edge has come in, the next image rides beside it.
        for (int i = 0; i < 2; i++)
        {
            // Each step passes through the swipe limits first, as a real drag must, and only the
            // distance they allow moves the pages.
            _app.Parts.ScrollController.MovingContents(_app.Parts.SingleViewSwipeLimits.Distance(-30));
            _app.RunFrames();
        }
        _app.RunUntil(() => Pages.Count == 2);
        _app.RunFrames(2);
        Assert.Equal(list[1], Pages[1].Find("ImageFilePathText")!.Text!.Value);
        // Two steps of 30 put page 0 at -60. Its neighbour stands one page width of 540 and a gap
        // of 10 further right, at 490.
        Assert.Equal(-60 + 540 + 10, Pages[1].AnchoredPosition.X, 2);
        // Released here, the pages glide back: the right edge of page 0 is still right of the centre.
        Assert.Equal(40, _app.Parts.SingleViewSettling.GlideSpeed);
        // Page 0's right edge is at -60 + 270 = 210, still right of the centre, so the speed above
        // is positive and carries it back to the right. Handheld mode lets that glide run with no
        // drag going on.
        _app.Platform.Handheld = true;
        _app.RunUntil(() => Pages.Count == 1, 200, "the glide to settle");
        Assert.Equal(list[0], Pages[0].Find("ImageFilePathText")!.Text!.Value);
        Assert.Equal(0, Pages[0].AnchoredPosition.X);
    }

    [Fact]
    public void A_board_icon_tap_makes_its_collections_cells_blink_twice_and_end_opaque()
    {
        var alphas = new List<float>();
        // Starts the blink routine directly, without a tap on a board icon.
        _app.App.Parts.CollectionBlink.StartRoutine(_app.App.Parts.CollectionBlink.ImageEnhancement(s_many));
        for (int i = 0; i < 60; i++)
        {
            _app.RunFrames();
            alphas.Add(Cell(s_many).Find("Image")!.Image!.Color.A);
            Assert.Equal(1, Cell(s_one).Find("Image")!.Image!.Color.A);
        }
        // Counts the steps from fully opaque to anything less, so a fade over several frames is
        // one dip: 1, 0.6, 0.3, 1, 0.5, 1 gives two. The last sample must be 1, so both blinks
        // have to end within the 60 frames.
        int dips = alphas.Zip(alphas.Skip(1)).Count(p => p.First == 1 && p.Second < 1);
        Assert.Equal(2, dips);
        Assert.Equal(1, alphas[^1]);
    }

    [Fact]
    public void The_views_name_the_collection_and_the_place_and_their_cross_closes_them()
    {
        var bar = _app.Parts.DisplayChangeController.ViewBar;
        Assert.False(bar.ActiveInHierarchy);
        var cell = Cell(s_many, 2);
        // The place counts from one over all 8 pictures of the grid, not over the 7 of the
        // collection.
        int index = _app.Parts.GridInit.SpawnedObjects.FindIndex(c => c.Live == cell);
        _app.Tap(cell);
        _app.RunUntil(() => Pages.Count == 1);
        _app.RunFrames();
        Assert.True(bar.ActiveInHierarchy);
        // The collection was seeded without a name, so its address is the title.
        Assert.Equal(s_many, bar.Find("Title")!.Text!.Value);
        Assert.Equal($"{index + 1} / 8", bar.Find("Place")!.Text!.Value);
        // Drawn over the page it names.
        Assert.True(bar.SiblingIndex > Pages[0].SiblingIndex);

        _app.Tap(Pages[0]);
        _app.RunUntil(() => _app.Parts.CollectionGroupController.SpawnedObjects.Count == 7);
        _app.RunFrames();
        Assert.Equal((s_many, "7 images"), (bar.Find("Title")!.Text!.Value, bar.Find("Place")!.Text!.Value));

        _app.Tap(bar.Find("CloseButton")!);
        Assert.Equal(GalleryView.Grid, _app.Parts.Screen.Value.Gallery);
        _app.RunFrames();
        Assert.False(bar.ActiveInHierarchy);
        Assert.True(_app.Parts.HeaderInit.Header.ActiveSelf);
    }

    [Theory]
    [InlineData("single", "Esc")]
    [InlineData("single", "backdrop")]
    [InlineData("single", "cross")]
    [InlineData("single", "title")]
    [InlineData("group", "Esc")]
    [InlineData("group", "backdrop")]
    [InlineData("group", "cross")]
    [InlineData("group", "title")]
    // Closed while its pictures still come in: no cell may be added after it closed.
    [InlineData("group loading", "Esc")]
    [InlineData("group loading", "cross")]
    public void Every_way_out_of_a_view_brings_the_grid_back_and_leaves_nothing_of_the_view(string view, string way)
    {
        var cgc = _app.Parts.CollectionGroupController;
        var bar = _app.Parts.DisplayChangeController.ViewBar;
        // The grid's own routines must be over first. Otherwise the wait for zero routines after
        // closing could not tell the view's routines from the grid's.
        _app.RunUntil(() => _app.Host.Routines.Count == 0, 3000, "the grid's routines to end");
        _app.Tap(Cell(s_many, 2));
        _app.RunUntil(() => Pages.Count == 1);
        if (view != "single")
        {
            _app.Tap(Pages[0]);
            Assert.Equal(GalleryView.Group, _app.Parts.Screen.Value.Gallery);
            // Only "group" waits for all seven cells. "group loading" goes on after a single
            // frame, so the view closes while cells are still being added.
            if (view == "group")
            {
                _app.RunUntil(() => cgc.SpawnedObjects.Count == 7);
            }
        }
        _app.RunFrames();
        switch (way)
        {
            case "Esc":
                _app.PressKey(Key.Escape);
                break;
            case "backdrop":
                // Clicks the button itself, so the case does not depend on a screen point that
                // pages or group cells leave free.
                _app.Parts.BoardInit.BlackBoard.Button!.PerformClick();
                break;
            case "cross":
                _app.Tap(bar.Find("CloseButton")!);
                break;
            case "title":
                _app.Tap(bar.Find("Title")!);
                break;
        }
        // Every routine of the view ends: one that went on would add a cell to the closed view.
        _app.RunUntil(() => _app.Host.Routines.Count == 0, 3000, "the view's routines to end");
        _app.RunFrames();
        Assert.Equal(GalleryView.Grid, _app.Parts.Screen.Value.Gallery);
        Assert.Empty(Pages);
        Assert.Empty(cgc.SpawnedObjects);
        Assert.False(_app.Parts.BoardInit.BlackBoard.ActiveSelf);
        Assert.False(bar.ActiveInHierarchy);
        // The title narrows the grid to the collection it names.
        _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == (way == "title" ? 7 : 8), 300, "the grid's cells");
        // The cells must also be visible again, since opening a view hides them without removing
        // them.
        Assert.All(Cells, c => Assert.True(c.ActiveInHierarchy));
    }

    public void Dispose() => _app.Dispose();
}
