/*
 * Overwrites stored pictures with undecodable bytes, or makes the node refuse a download, then
 * checks what the grid draws for those cells and what their menu offers. The grid tests prepare a
 * store directory before starting an AppHarness on it, while the download and retry tests drive a
 * NodeApp whose faults and request log stand for the network. Both kinds wait on app state with
 * RunUntil before they read a cell, because pictures load over several frames. ShownName does the
 * shared checking of the placeholder, and RightClick opens the menu that holds the retry. Two
 * theories call FailedPictures directly, to pin how its record is merged into the grid's list and
 * rewritten after a round.
 */
using Vitrine.Engine;
using Vitrine.Node;

namespace Vitrine.Tests.Gallery;

/// <summary>A grid cell whose stored picture cannot be shown: its placeholder, its name and its retry.</summary>
public sealed class BrokenPictureTests
{
    /// <summary>
    /// Plain text that the image decoder rejects. The failed retry test also compares the stored
    /// file with it, to show that the file was left untouched.
    /// </summary>
    private static readonly byte[] s_notAPicture = "this is no picture at all"u8.ToArray();

    private static DesktopKeys Keys(AppHarness app) => app.Host.Components.OfType<DesktopKeys>().Single();

    /// <summary>
    /// Looks the cell up by path at the time of the call, so a cell object replaced by a restart or
    /// refresh is not held on to. Single throws when the path is missing or listed twice, so the
    /// grid must already hold the cell.
    /// </summary>
    private static GridCell CellOf(AppHarness app, string path) => app.Parts.GridInit.SpawnedObjects.Single(c => c.Path == path);

    private static void RightClick(AppHarness app, GridCell cell)
    {
        // Live must be set here: a cell without an element on screen has no point to click.
        var at = app.ScreenPoint(cell.Live!);
        // Position and press go into the same input step, so the press lands on the cell and not
        // where the mouse was before.
        app.Platform.Enqueue(i =>
        {
            i.MousePosition = at;
            i.SecondaryPressed = true;
        });
        app.RunFrames();
    }

    /// <summary>The placeholder's name as drawn, or null when it shows none; its size on the screen is checked on the way.</summary>
    private static string? ShownName(AppHarness app, Element cell)
    {
        Assert.True(BrokenPicture.IsShown(cell), "the cell shows no placeholder");
        Assert.Null(cell.Find("Image")!.Image!.Texture);
        var name = cell.FindDeep(BrokenPicture.ElementName)!.Find("Name")!;
        // A hidden name ends the check early, so the size and width rules below apply only to a
        // name that is drawn.
        if (!name.ActiveSelf)
        {
            return null;
        }
        // The font size is multiplied by the element's world scale to get screen pixels, since a
        // small window shrinks the canvas. The 0.01 absorbs float rounding.
        Assert.True(name.Text!.FontSize * name.WorldTransform().Scale.Y >= ReadableText.MinTextPixels - 0.01f, $"name drawn at {name.Text.FontSize * name.WorldTransform().Scale.Y} px");
        // Cut to fit inside the cell at the size it is drawn at.
        Assert.InRange(app.Host.Platform.TextAdvance(name.Text.Value, name.Text.FontSize), 0, name.Size.X);
        Assert.InRange(name.Size.X, 0, cell.Size.X);
        return name.Text.Value;
    }

    /// <summary>
    /// With a token id and an empty name the placeholder falls back to the id, so 7 gives #7. With
    /// a null id no details file is written and the name element stays hidden.
    /// </summary>
    [Theory]
    // What the details file beside the picture holds, the name the placeholder shows, and the window.
    [InlineData("7", "Paper Lantern 7", "Paper Lantern 7", 540, 960)]
    [InlineData("7", "Paper Lantern 7", "Paper Lantern 7", 1280, 800)]
    [InlineData("7", "", "#7", 1280, 800)]
    [InlineData(null, null, null, 540, 960)]
    // A name longer than the cell is cut, and says so.
    [InlineData("7", "A paper lantern whose name is far too long for one cell of the grid", "A paper…", 540, 960)]
    public void A_stored_picture_that_cannot_be_decoded_keeps_its_cell_with_a_placeholder_and_the_tokens_name(string? tokenId, string? name, string? shown, int width, int height)
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 9);
        // Picture 4 of the seeded nine is spoiled before the app starts, so the first load already
        // meets the bad bytes.
        string broken = Path.Combine(dir, VitrineApp.StoreFolder, "ContractAddress", StoreSeed.GridCollection, "4.png");
        File.WriteAllBytes(broken, s_notAPicture);
        if (tokenId != null)
        {
            TokenDetailsFile.Write(broken, new TokenDetails { TokenId = tokenId, Name = name });
        }
        using var app = new AppHarness(dir, width, height, ownsDirectory: true);
        // The count is tested first because CellOf throws while the cell is not yet in the grid;
        // the && keeps it from running too early.
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 9 && CellOf(app, broken).LoadFailed, 3000, "the grid with its broken cell");
        app.RunFrames(3);

        var cell = CellOf(app, broken);
        string? drawn = ShownName(app, cell.Live!);
        // Where the cut falls depends on measured text widths, so an expected value ending in … is
        // compared as a prefix. For "A paper…" the drawn name must start with "A paper", end with
        // … and be shorter than the full name.
        if (shown != null && shown.EndsWith('…'))
        {
            Assert.StartsWith(shown[..^1], drawn);
            Assert.EndsWith("…", drawn);
            Assert.True(drawn!.Length < name!.Length);
        }
        else
        {
            Assert.Equal(shown, drawn);
        }
        // The others show their pictures and no placeholder.
        Assert.All(app.Parts.GridInit.SpawnedObjects.Where(c => c != cell), c =>
        {
            Assert.NotNull(c.Live!.Find("Image")!.Image!.Texture);
            Assert.False(BrokenPicture.IsShown(c.Live));
        });
        // Its menu offers a retry and no saving; the others' offer what they always did.
        RightClick(app, cell);
        Assert.Equal(DesktopKeys.FailedMenuItems, Keys(app).ShownItems);
        // The first menu has to be closed before the next right click, or that click would meet
        // the open menu instead of the other cell.
        app.PressKey(Key.Escape);
        RightClick(app, app.Parts.GridInit.SpawnedObjects.First(c => c != cell));
        Assert.Equal(DesktopKeys.MenuItems, Keys(app).ShownItems);
    }

    [Fact]
    public void With_names_on_tiles_the_band_holds_the_name_and_turned_off_the_placeholder_takes_it_back()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 9);
        string broken = Path.Combine(dir, VitrineApp.StoreFolder, "ContractAddress", StoreSeed.GridCollection, "4.png");
        File.WriteAllBytes(broken, s_notAPicture);
        TokenDetailsFile.Write(broken, new TokenDetails { TokenId = "4", Name = "Paper Lantern 4" });
        using var app = new AppHarness(dir, ownsDirectory: true);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == 9 && CellOf(app, broken).LoadFailed, 3000, "the grid with its broken cell");
        var e = CellOf(app, broken).Live!;
        // The names on tiles are switched only once the token index knows this picture, so a
        // missing name cannot be blamed on an index still being built.
        app.RunUntil(() => app.Parts.TokenFinder.Index.Find(broken) != null, 3000, "the token index");
        // On, off and on again covers the change in both directions, including a return to the
        // band after the placeholder has held the name.
        foreach (bool on in new[] { true, false, true })
        {
            app.Parts.TokenFinder.SetTileNames(on);
            app.RunFrames(2);
            Assert.Equal(on, BrokenPicture.Banded(e));
            // The name is shown in one place at a time: while the band has it, ShownName must
            // return null.
            Assert.Equal(on ? null : "Paper Lantern 4", ShownName(app, e));
        }
    }

    [Fact]
    public void A_recycled_element_of_a_broken_cell_shows_the_next_cells_picture_without_the_placeholder()
    {
        string dir = AppHarness.NewTempDirectory();
        StoreSeed.PlainGrid(dir, 120);
        // The trailing slash lets the loop append file names directly.
        string store = Path.Combine(dir, VitrineApp.StoreFolder, "ContractAddress", StoreSeed.GridCollection) + "/";
        // Even numbers are spoiled and odd ones kept, so 60 of the 120 cells are broken and a
        // recycled element is likely to pass between the two kinds.
        for (int i = 0; i < 120; i += 2)
        {
            File.WriteAllBytes(store + i + ".png", s_notAPicture);
        }
        using var app = new AppHarness(dir, ownsDirectory: true);
        var gi = app.Parts.GridInit;
        app.RunUntil(() => gi.SpawnedObjects.Count == 120, 3000, "the grid");
        // Down the grid and back: the elements go from cell to cell.
        foreach (var key in new[] { Key.End, Key.Home })
        {
            app.PressKey(key);
            app.RunUntil(() => app.Parts.ScrollController.Glide == ScrollGlide.None, 300, "the glide");
            // A cell still loading has no texture either, and would look broken to the last check
            // below. Waiting until each live cell has a picture or a failure removes that case.
            app.RunUntil(() => gi.LiveCells.All(c => c.Picture != null || c.LoadFailed), 3000, "the pictures near the view");
            app.RunFrames();
            Assert.All(gi.LiveCells, c =>
            {
                // The file number alone tells what to expect: 14.png is even and must be broken,
                // 15.png must show its picture.
                bool broken = int.Parse(Path.GetFileNameWithoutExtension(c.Path), System.Globalization.CultureInfo.InvariantCulture) % 2 == 0;
                Assert.Equal(broken, c.LoadFailed);
                Assert.Equal(broken, BrokenPicture.IsShown(c.Live!));
                Assert.Equal(broken, c.Live!.Find("Image")!.Image!.Texture == null);
            });
        }
    }

    /// <summary>Alice's first orb with an image: its URL, where the app stores it and the name the chain gives it.</summary>
    private static (string Url, string Path, string Name) FirstOrb(NodeApp t)
    {
        var orbs = t.Samples.Ownable;
        // Ordinal order by token id makes the choice the same on each run. First throws if Alice
        // holds no orb with an image.
        var token = orbs.TokensOf(t.Alice).Where(k => k.ImageUrl != null).OrderBy(k => k.TokenId, StringComparer.Ordinal).First();
        string url = token.ImageUrl!;
        string seg = url[(url.LastIndexOf('/') + 1)..];
        // The stored name is the Base64 of the URL's last segment plus "_1": a segment "7" becomes
        // "7_1" and then N18x. Base64 may contain a slash, which would split the path, so it is
        // replaced by an underscore.
        string file = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(seg + "_1")).Replace('/', '_');
        string path = t.Parts.StorePaths.ContractDirPath(orbs.Address) + file + ".png";
        return (url, path, token.Name);
    }

    /// <summary>
    /// Goes to the end of the grid, so it only suits a cell near the bottom. It waits for Live as
    /// well as for the glide, because the callers read the cell's element straight afterwards.
    /// </summary>
    private static void ScrollTo(AppHarness app, GridCell cell)
    {
        app.PressKey(Key.End);
        app.RunUntil(() => app.Parts.ScrollController.Glide == ScrollGlide.None && cell.Live != null, 600, "the cell in view");
        app.RunFrames(2);
    }

    [Fact]
    public void A_token_whose_download_failed_keeps_a_cell_across_a_restart_until_its_retry_stores_the_picture()
    {
        using var t = NodeApp.Start();
        var orbs = t.Samples.Ownable;
        var (url, path, name) = FirstOrb(t);
        string imagePath = new Uri(url).AbsolutePath;
        // The fault must be in place before the wallet is added, since adding it starts the
        // download that has to fail.
        t.Node.SetFault(imagePath, Fault.Status(404));
        t.AddAliceWith(orbs.Address);
        Assert.Equal(1, t.Parts.WebImageLoader.FailedCount);
        Assert.False(File.Exists(path));
        // A failed picture is kept out of the list of stored images; only the record read below
        // remembers it, one line with the store entry, a tab and the token's name.
        Assert.DoesNotContain(path, t.Parts.StorePaths.ImagePathList(t.Alice));
        string record = t.Parts.SquareGrid.Failed.FilePath(t.Alice);
        Assert.Equal([t.Parts.StorePaths.ImageEntry(path) + "\t" + name], File.ReadAllLines(record));

        // The record is read again by the next start; the cell comes after the collection's stored ones.
        t.Restart();
        var app = t.App;
        // Tokens without an image URL get no cell, so they are left out of the expected count.
        int held = orbs.TokensOf(t.Alice).Count(k => k.ImageUrl != null);
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Count == held, 3000, "every orb in the grid");
        var cell = CellOf(app, path);
        Assert.Equal(held - 1, app.Parts.GridInit.SpawnedObjects.IndexOf(cell));
        ScrollTo(app, cell);
        Assert.True(cell.LoadFailed);
        Assert.Equal(name, ShownName(app, cell.Live!));

        t.Node.ClearFault(imagePath);
        // Clearing the log here leaves only the retry's requests, which lets the check below
        // demand exactly one image request.
        t.Node.ClearRequests();
        RightClick(app, cell);
        app.Tap(Keys(app).CellMenu!.FindDeep(DesktopKeys.RetryItem)!);
        t.WaitForRefresh();
        // The cell is fetched by path on each pass, because the refresh may have put a new object
        // in its place.
        app.RunUntil(() => CellOf(app, path).Picture != null, 3000, "the picture in its cell");
        app.RunFrames(2);
        Assert.Equal([imagePath], t.Requests("/img/"));
        Assert.False(BrokenPicture.IsShown(CellOf(app, path).Live!));
        Assert.Contains(path, app.Parts.StorePaths.ImagePathList(t.Alice));
        // The file check waits for the store's work to finish. With no failure left the record
        // must be gone, not merely empty.
        app.WaitForStore();
        Assert.False(File.Exists(record));
    }

    /// <summary>
    /// In the third case a/1.png is both failed and stored and appears once, at its stored place,
    /// while c/w.png and c/v.png come out sorted as v, w ahead of c/0.png.
    /// </summary>
    [Theory]
    // The failed pictures of a wallet (collection/file) and the grid's list they make with the stored ones; b is hidden, gone is not registered.
    [InlineData("a/x.png", "a/x.png,a/0.png,a/1.png,c/0.png")]
    [InlineData("a/x.png,b/y.png,gone/z.png", "a/x.png,a/0.png,a/1.png,c/0.png")]
    // A picture stored since it failed is listed once, where it is stored.
    [InlineData("a/1.png,c/w.png,c/v.png", "a/0.png,a/1.png,c/v.png,c/w.png,c/0.png")]
    [InlineData("", "a/0.png,a/1.png,c/0.png")]
    public void The_failed_pictures_join_the_grids_list_in_their_collections_before_the_stored_ones(string failed, string expected)
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        string[] contracts = [TestAddress.For("a"), TestAddress.For("b"), TestAddress.For("c")];
        // Turns a short entry into a full path: "a/x.png" becomes the first contract's folder plus
        // "/x.png", and any first letter but a, b or c leads to the unregistered address. Inside
        // this method the name hides System.IO.Path.
        string Path(string entry) => seed.Root + "ContractAddress/" + (entry[0] switch { 'a' => contracts[0], 'b' => contracts[1], 'c' => contracts[2], _ => TestAddress.For("gone") }) + entry[1..];
        foreach (var c in contracts)
        {
            seed.Collection(c);
        }
        var stored = new[] { "a/0.png", "a/1.png", "b/0.png", "c/0.png" };
        foreach (var e in stored)
        {
            // The letter's distance from 'a' is the contract's index, so "c/0.png" is saved as
            // 0.png under contracts[2].
            seed.Picture(contracts[e[0] - 'a'], e[2..], 8, 8, Color.White);
        }
        // The owner also holds b/0.png, so its absence from the expected lists shows that the
        // hidden collection is filtered out.
        seed.Owner(StoreSeed.GridOwner, stored.Select(Path)).Write(StoreSeed.GridOwner);
        using var app = new AppHarness(dir, ownsDirectory: true);
        var paths = app.Parts.StorePaths;
        var hidden = new HashSet<string> { contracts[1] };
        var list = paths.DisplayList(StoreSeed.GridOwner, contracts, hidden);
        // RemoveEmptyEntries turns the empty case into an empty record; without it Path would
        // index into an empty string and throw.
        var record = failed.Split(',', StringSplitOptions.RemoveEmptyEntries).ToDictionary(Path, e => "#" + e);
        Assert.Equal(expected.Split(',').Select(Path), FailedPictures.AddTo(list, record, paths, contracts, hidden));
    }

    /// <summary>
    /// In the second case a was searched whole, so a/1 goes and a/4 takes its place. Collection b
    /// was not, so b/2 stays and b/5 joins it. In the last case a/2 failed but was also stored, and
    /// gone is no longer registered, so nothing remains.
    /// </summary>
    [Theory]
    // Lines before the round, what the round did, the lines after it. Collections: a (searched whole), b (not searched), gone (removed).
    [InlineData("a/1,b/2,gone/3", "", "", "b/2")]
    [InlineData("a/1,b/2", "a/4,b/5", "", "a/4,b/2,b/5")]
    [InlineData("a/1,b/2", "a/1", "b/2", "a/1")]
    [InlineData("", "gone/1,a/2", "a/2", "")]
    public void A_round_rewrites_the_lines_of_the_collections_it_searched_whole_and_keeps_the_others(string before, string failed, string stored, string after)
    {
        static string[] Split(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries);
        static string? ContractOf(string path) => path[..path.IndexOf('/')];
        // The two last sets are the collections searched whole and those still registered. Since
        // gone is in neither, its lines are dropped whether they are old or new.
        var round = new FailedPictures.RoundOutcome(
            "owner",
            Split(failed).ToDictionary(p => p, p => "#" + p),
            Split(stored).ToHashSet(),
            new HashSet<string> { "a" },
            new HashSet<string> { "a", "b" });
        var next = FailedPictures.After(Split(before).ToDictionary(p => p, p => "#" + p), round, ContractOf);
        // Both sides are sorted, so the test fixes which lines survive but not their order.
        Assert.Equal(Split(after).Order(), next.Keys.Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Retry_picture_fetches_that_token_again_through_the_refresh_queue_and_the_cell_shows_what_came(bool nodeAnswers)
    {
        using var t = NodeApp.Start();
        t.AddAliceWith(t.Samples.Ownable.Address);
        var (url, path, name) = FirstOrb(t);
        // As a picture that never decoded: no reduced copies either. The next start finds it so.
        File.WriteAllBytes(path, s_notAPicture);
        // A reduced copy left behind could still supply a picture for the cell, so they are
        // deleted along with the spoiling of the full one.
        foreach (int size in StoreSeed.ReducedSizes)
        {
            File.Delete(t.Parts.StorePaths.ContractMiniSizeDirPath(t.Samples.Ownable.Address, size) + Path.GetFileName(path));
        }
        t.Restart();
        var app = t.App;
        app.RunUntil(() => app.Parts.GridInit.SpawnedObjects.Any(c => c.Path == path && c.LoadFailed && c.Live != null), 3000, "the broken cell");
        app.RunFrames(2);
        Assert.Equal(name, ShownName(app, CellOf(app, path).Live!));

        string imagePath = new Uri(url).AbsolutePath;
        // The fault is set only now, after the first download has succeeded and the restart is
        // done, so it affects the retry alone.
        if (!nodeAnswers)
        {
            t.Node.SetFault(imagePath, Fault.Status(404));
        }
        t.Node.ClearRequests();
        RightClick(app, CellOf(app, path));
        app.Tap(Keys(app).CellMenu!.FindDeep(DesktopKeys.RetryItem)!);
        t.WaitForRefresh();
        // LoadFailed was already true before the retry, so it proves nothing by itself; Loading
        // must also be null for the cell to count as settled.
        app.RunUntil(() => CellOf(app, path) is { Loading: null } c && (c.Picture != null || c.LoadFailed), 3000, "the retried cell to settle");
        app.RunFrames(2);

        // One request for that picture; every other stored picture was kept.
        Assert.Equal([imagePath], t.Requests("/img/"));
        var cell = CellOf(app, path);
        Assert.Contains(path, app.Parts.StorePaths.ImagePathList(t.Alice));
        if (nodeAnswers)
        {
            Assert.NotNull(cell.Picture);
            Assert.Same(cell.Picture, cell.Live!.Find("Image")!.Image!.Texture);
            Assert.False(BrokenPicture.IsShown(cell.Live));
            // Decoding the file from disk shows that the retry replaced the stored bytes and not
            // just the texture in memory.
            Assert.NotNull(ImageCodec.DecodeAny(File.ReadAllBytes(path), 64));
        }
        else
        {
            // The stored file stays listed and the cell keeps its place and placeholder; the notice says so.
            Assert.Equal(name, ShownName(app, cell.Live!));
            // A failed retry must not write over or delete what is stored.
            Assert.Equal(s_notAPicture, File.ReadAllBytes(path));
            string told = $"The picture of {name} still cannot be shown";
            app.RunUntil(() => app.Parts.BoardInit.NoteTextValue.StartsWith(told, StringComparison.Ordinal), 600, "the notice of the failed retry");
        }
    }
}
