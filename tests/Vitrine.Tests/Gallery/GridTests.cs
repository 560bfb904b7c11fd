/*
 * Runs the app against a local node, with real downloads into the store, and checks the grid
 * during and after loading. The first test configures its own harness so that owner and
 * collections arrive as startup options; the other two use NodeApp, which wraps node and app
 * together. Loading takes many frames, so each check follows a RunUntil on a state or log line,
 * and cells are read through Live only after such a wait.
 */
using System.Numerics;
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Gallery;

/// <summary>The grid while a refresh runs and after it, GIF playback and the column control.</summary>
public class GridTests
{
    /// <summary>
    /// Paths in cell order, top-left first; taken from the entries, so cells that are not live are
    /// included.
    /// </summary>
    private static List<string> CellPaths(AppHarness app) =>
        app.Parts.GridInit.SpawnedObjects.Select(c => c.Path).ToList();

    [Fact]
    public async Task Startup_input_enters_owner_and_collections_and_the_grid_shows_them_in_board_order()
    {
        await using var node = await LocalNode.StartAsync();
        {
            string alice = node.Samples.Owners[0].Address;
            var orbs = node.Samples.Ownable;
            var tiles = node.Samples.Big;
            // The app's endpoints and permitted image origin all point at the local node, and the
            // owner and both collections are given as options, so nothing is typed or tapped in
            // this test.
            using var app = new AppHarness(options: o =>
            {
                o.Lcd = node.LcdBaseUrl;
                o.Fcd = node.FcdBaseUrl;
                o.LocalImageOrigins = [node.BaseUrl];
                o.Owners.Add(alice);
                o.Collections.Add(orbs.Address);
                o.Collections.Add(tiles.Address);
            });
            var input = (StartupInput)app.Host.Components.Single(c => c is StartupInput);

            // While the first collection loads, its first image enters the grid at the top-left.
            app.RunUntil(() => app.Parts.RefreshCoordinator.RefreshKind == RefreshKind.Contract && app.Parts.RefreshCoordinator.SearchContractList.Contains(orbs.Address) && app.Parts.GridInit.SpawnedObjects.Count > 0, 3000, "a first cell during the refresh");
            // The refresh is still at the first collection here, so the top-left cell can only be
            // one of its pictures.
            Assert.Contains(orbs.Address, CellPaths(app)[0]);
            app.RunUntil(() => input.Done, 6000, "the startup input to finish");
            // The last "Grid " line is compared because the layout message may already be in the
            // log from an earlier pass; searching the whole log could end the wait too soon.
            app.RunUntil(() => app.LogLines().LastOrDefault(l => l.StartsWith("Grid ", StringComparison.Ordinal)) == "Grid laid out: every picture has its place", 3000);

            Assert.Equal([orbs.Address, tiles.Address], app.Parts.CollectionRegistry.ContractAddressList());
            // The expected list is built by the store's own steps: the owner's images, sorted,
            // then reduced to the active ones.
            var expected = app.Parts.StorePaths.ActivePathList(app.Parts.StorePaths.SortImagePath(app.Parts.StorePaths.ImagePathList(alice)));
            Assert.Equal(expected, app.Parts.SquareGrid.PreviewPathList);
            var shown = CellPaths(app);
            // The grid shows its list from the end, so the cells are turned round before
            // comparing.
            shown.Reverse();
            Assert.Equal(expected, shown);
            // Tokens without an image URL get no cell.
            Assert.Equal(orbs.TokensOf(alice).Count(t => t.ImageUrl != null) + tiles.TokensOf(alice).Count(t => t.ImageUrl != null), shown.Count);
            // Cells are square, sit on the grid positions and show a centre crop of their picture.
            var gi = app.Parts.GridInit;
            // Looks at the first six cells at most, two rows at three columns, and at fewer if the
            // grid is smaller.
            for (int k = 0; k < Math.Min(6, gi.SpawnedObjects.Count); k++)
            {
                var cell = gi.SpawnedObjects[k].Live!;
                Assert.True(Vector2.Distance(new Vector2(gi.GridPositionXList[k], gi.GridPositionYList[k]), cell.AnchoredPosition) < 0.01f, $"cell {k} at {cell.AnchoredPosition}");
                Assert.Equal(cell.Size.X, cell.Size.Y);
                Assert.NotNull(cell.Find("Image")!.Image!.Texture);
            }
            Assert.Equal(CollectionsMode.Closed, app.Parts.Screen.Value.Collections);
        }
    }

    [Fact]
    public void Gif_cells_play_their_frames_once_the_grid_is_shown()
    {
        using var t = NodeApp.Start();
        string alice = t.Samples.Owners[0].Address;
        t.AddOwner(alice);
        t.AddCollection(t.Samples.Animated.Address);
        // GifLoaded turns true when a load completes; the frame and delay tables are read only
        // after that.
        t.App.RunUntil(() => t.Parts.SquareGrid.GifLoaded, 3000, "a GIF load to finish");

        var cell = t.Parts.GridInit.SpawnedObjects.First(c => c.Path.EndsWith(".gif", StringComparison.Ordinal)).Live!;
        string gif = cell.Find("ImageFilePathText")!.Text!.Value;
        var frames = t.Parts.SquareGrid.Frames[gif];
        var delays = t.Parts.SquareGrid.FrameDelay[gif];
        Assert.True(frames.Count > 1);
        // Each frame has its own delay at the same index, so the two lists must be equally long.
        Assert.Equal(frames.Count, delays.Count);
        Assert.All(delays, d => Assert.InRange(d, 0.01f, 1f));
        Assert.All(frames, f => Assert.Equal(FilterMode.Point, f.Filter));

        // The cell starts on its stored first frame, then shows decoded frames.
        var image = cell.Find("Image")!.Image!;
        // Keeps the stored picture's texture, so that the loop below counts only textures that
        // replaced it.
        var still = image.Texture;
        var seen = new HashSet<Texture>();
        // Two different decoded textures prove playback, since one alone could be a single swap.
        // The 300 rounds bound the wait, and the assertion after the loop reports a cell that
        // never moved.
        for (int i = 0; i < 300 && seen.Count < 2; i++)
        {
            t.App.RunFrames();
            if (image.Texture != still)
            {
                seen.Add(image.Texture!);
            }
        }
        Assert.True(seen.Count >= 2, "the cell did not animate");
        Assert.All(seen, tex => Assert.Contains(tex, frames));

        // A grid clear freezes every player until a load completes again.
        t.Parts.SquareGrid.GridClear();
        Assert.False(t.Parts.SquareGrid.GifLoaded);
    }

    [Fact]
    public void Dragging_the_column_control_applies_the_new_count_on_release()
    {
        using var t = NodeApp.Start();
        t.AddAliceWith(t.Samples.Ownable.Address);
        t.App.Tap(t.Parts.ButtonInit.UnderButtons[0]);
        var bar = t.Parts.GridChangeController.SetGridScrollbar;
        Assert.True(bar.ActiveSelf);
        var centre = t.App.ScreenPoint(bar);
        float half = bar.Size.X / 2;
        // Pressing two units inside the bar's right end and moving one further selects the highest
        // count, 6.
        t.App.Press(centre + new Vector2(half - 2, 0));
        t.App.MoveTo(centre + new Vector2(half - 1, 0));
        Assert.Equal("6", t.Parts.GridChangeController.GridValueText.Text!.Value);
        // Held: nothing is applied yet.
        Assert.Equal(3, t.Parts.GridInit.ColumnCount);
        // Release is the step that applies the count, stores it and hides the bar.
        t.App.Release(centre + new Vector2(half - 1, 0));
        Assert.Equal(6, t.Parts.GridInit.ColumnCount);
        Assert.Equal(6, t.Parts.Preferences.GetInt("ColumnCount"));
        Assert.False(bar.ActiveSelf);
        // The canvas is 540 wide, so six columns have a pitch of 90 and pictures of about 89.1.
        Assert.Equal(540f / 6 / 1.01f, t.Parts.GridInit.ImageWidth, 3);
        // The new width is set at once but the cells are made again over later frames; a first
        // cell that is not live yet gives null, which does not equal the width, and the wait goes
        // on.
        t.App.RunUntil(() => t.Parts.GridInit.SpawnedObjects.Count > 0 && t.Parts.GridInit.SpawnedObjects[0].Live?.Size.X == t.Parts.GridInit.ImageWidth);

        // The stored count is the one a restart uses.
        t.Restart();
        Assert.Equal(6, t.Parts.GridInit.ColumnCount);
    }
}
