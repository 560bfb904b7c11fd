/*
 * Drives a whole app over a seeded store and checks searching, sorting, tile names and first-seen
 * times by what the grid then shows. The constructor writes pictures, details files and the hidden
 * list, starts the app, then waits for both the grid and the finder, so each test begins with ten
 * cells. A test acts through keys, taps or TokenFinder calls, waits in SettleGrid for the expected
 * number of cells, and reads them with ShownPaths. xUnit makes a new instance for each test, so
 * the store and the app are not shared between tests.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>The header's search and the grid's order on a small store whose tokens have details files.</summary>
public sealed class FindTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_cafe = TestAddress.For("cafe"), s_other = TestAddress.For("other"), s_hidden = TestAddress.For("hidden");
    private readonly AppHarness _app;
    /// <summary>
    /// Paths of the teal tokens the grid can show, in seeding order: three from s_cafe, then two
    /// from s_other. The restart test takes its first two entries as two different tokens.
    /// </summary>
    private readonly List<string> _teal = new();

    public FindTests()
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        var paths = new List<string>();
        string[] names = ["Olive", "Crème", "Apple", "Mango", "Berry", "Kiwi"];
        // Thirteen tokens are seeded and the three hidden ones drop out, which gives the "of 10"
        // in the count texts. The hidden collection holds "teal" in its name as well as its
        // traits, so a search that reached it would find more than five.
        foreach (var (c, name, count) in new[] { (s_cafe, "Café", 6), (s_other, "Other", 4), (s_hidden, "Hidden teal", 3) })
        {
            seed.Collection(c, name);
            for (int i = 0; i < count; i++)
            {
                string path = seed.Picture(c, i + ".png", 64, 64, Color.FromBytes((byte)(i * 30), 100, 200));
                string color = i % 2 == 0 ? "Teal" : "Red";
                // Ids fall as the index rises: 10 to 5 in the first collection, 10 to 7 in the
                // second. Seeding order is therefore not id order, and the two-digit 10 tells a
                // numeric sort from a text sort, which would put it before 5.
                TokenDetailsFile.Write(path, new TokenDetails
                {
                    TokenId = (10 - i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    Name = names[i],
                    Traits = [new TokenTrait("color", color)],
                });
                paths.Add(path);
                if (color == "Teal" && c != s_hidden)
                {
                    _teal.Add(path);
                }
            }
        }
        seed.Owner(s_owner, paths).Write(s_owner, columns: 3);
        Directory.CreateDirectory(seed.Root + "InactiveContractAddress");
        // The hidden list is a file named after the owner with one collection address to a line;
        // it is written before the app starts on this store.
        File.WriteAllText(seed.Root + "InactiveContractAddress/" + s_owner + ".txt", s_hidden + "\n");
        _app = new AppHarness(dir, width: 540, height: 960, ownsDirectory: true);
        // Both conditions matter: the tests read cells, which need the layout, and search or sort
        // at once, which needs the finder to be ready.
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place") && _app.Parts.TokenFinder.Ready);
    }

    /// <summary>
    /// Reads the path from each cell's live element, not from the entry, so it checks what is
    /// really displayed. Live must not be null, so call it only once the cells have settled.
    /// </summary>
    private List<string> ShownPaths() =>
        _app.Parts.GridInit.SpawnedObjects.Select(c => c.Live!.Find("ImageFilePathText")!.Text!.Value).ToList();

    /// <summary>
    /// The count alone is not enough, because an entry can be in the list while its Live is still
    /// null.
    /// </summary>
    private void SettleGrid(int cells) => _app.RunUntil(() => _app.Parts.GridInit.SpawnedObjects.Count == cells && !_app.Parts.GridInit.SpawnedObjects.Any(c => c.Live == null), 600, cells + " cells");

    [Fact]
    public void Typing_filters_the_grid_the_single_view_steps_through_the_found_tokens_and_esc_clears()
    {
        var tf = _app.Parts.TokenFinder;
        Assert.Equal(10, _app.Parts.SquareGrid.PreviewPathList.Count);
        _app.Type("/");
        _app.RunFrames();
        Assert.True(tf.SearchOpen);
        Assert.Equal("", tf.Query.Text);
        // The stored value is "Teal", so this also shows that the match ignores case.
        _app.Type("color:teal");
        SettleGrid(_teal.Count);
        Assert.Equal(_teal.ToHashSet(), ShownPaths().ToHashSet());
        // The hidden collection's teal tokens are not counted: they are not in the grid without a search either.
        Assert.Equal("5 of 10", tf.CountText);

        var cells = _app.Parts.GridInit.SpawnedObjects.Select(c => c.Live!).ToList();
        _app.Tap(cells[0]);
        var sic = _app.Parts.SingleItemController;
        Assert.True(_app.Parts.Screen.Value.ViewOpen);
        string Shown() => sic.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value;
        var seen = new List<string> { Shown() };
        // Five presses for five tokens is one more than the steps needed. At the last token the
        // view has to stay put: wrapping round would add a sixth entry to the list and fail the
        // comparison with the grid's order.
        for (int i = 0; i < _teal.Count; i++)
        {
            _app.PressKey(Key.Right);
            _app.RunFrames(2);
            if (seen[^1] != Shown())
            {
                seen.Add(Shown());
            }
        }
        Assert.Equal(ShownPaths(), seen);

        _app.PressKey(Key.Escape);
        Assert.False(_app.Parts.Screen.Value.ViewOpen);
        // The first Esc closes only the view and leaves the search in force; it takes this second
        // one to clear it.
        _app.PressKey(Key.Escape);
        Assert.False(tf.SearchOpen);
        Assert.True(tf.Query.IsEmpty);
        SettleGrid(10);
    }

    [Fact]
    public void The_magnifier_opens_the_search_with_its_field_taking_the_keys()
    {
        _app.Tap(_app.Parts.HeaderInit.Header.Find("SearchButton")!);
        Assert.True(_app.Parts.TokenFinder.SearchOpen);
        Assert.Same(_app.Parts.HeaderInit.Header.Find("SearchBar")!.Find("SearchField")!.Input, _app.Host.Events.FocusedInput);
        _app.Type("kiwi");
        // Only index 5 is named Kiwi, and only the six-token collection reaches that index.
        SettleGrid(1);
        Assert.Equal("1 of 10", _app.Parts.TokenFinder.CountText);
    }

    [Fact]
    public void The_order_is_kept_for_the_wallet_and_applies_to_the_grid()
    {
        var tf = _app.Parts.TokenFinder;
        tf.SetSort(TokenSort.Name);
        SettleGrid(10);
        // The key is built from the owner's address, so each wallet has its own order.
        Assert.Equal((int)TokenSort.Name, _app.Parts.Preferences.GetInt(TokenFinder.SortKey(s_owner)));
        var names = ShownPaths().Select(p => TokenDetailsFile.Read(p)!.Name!).ToList();
        // The accented Crème belongs between Berry and Kiwi, and names present in both collections
        // stand next to each other.
        Assert.Equal(["Apple", "Apple", "Berry", "Crème", "Crème", "Kiwi", "Mango", "Mango", "Olive", "Olive"], names);

        tf.SetSort(TokenSort.TokenId);
        SettleGrid(10);
        var ids = ShownPaths().Select(p => int.Parse(TokenDetailsFile.Read(p)!.TokenId, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Ids 7 to 10 occur in both collections, so this asks for a non-descending order and
        // leaves the order of equal ids open.
        Assert.Equal(ids.Order().ToList(), ids);
    }

    [Fact]
    public void The_group_views_title_narrows_the_grid_to_its_collection_until_esc()
    {
        var cafeCell = _app.Parts.GridInit.SpawnedObjects.First(c => c.Live!.Find("ContractAddressText")!.Text!.Value == s_cafe).Live!;
        _app.Tap(cafeCell);
        var page = _app.Parts.SingleItemController.SpawnedObjects[0];
        // The first tap opened the single view; a tap on its page goes on to the group view, whose
        // title is the control under test.
        _app.Tap(page);
        _app.RunUntil(() => _app.HasLog("Group view laid out: every picture has its place"));
        _app.Tap(_app.Parts.DisplayChangeController.ViewBar.Find("Title")!);
        SettleGrid(6);
        Assert.All(ShownPaths(), p => Assert.StartsWith(_app.StoreRoot + "ContractAddress/" + s_cafe + "/", p, StringComparison.Ordinal));
        Assert.Equal("6 of 10 in Café", _app.Parts.TokenFinder.CountText);
        Assert.False(_app.Parts.Screen.Value.Gallery == GalleryView.Group);

        // A search within it narrows further.
        _app.Parts.TokenFinder.SetQuery("teal");
        // The query works inside the collection: indices 0, 2 and 4 are teal there, while the
        // other collection's two teal tokens stay out.
        SettleGrid(3);
        // One Esc drops the query and the collection together, so the grid goes straight back to
        // ten.
        _app.PressKey(Key.Escape);
        SettleGrid(10);
        Assert.Equal("", _app.Parts.TokenFinder.CountText);
    }

    [Fact]
    public void Names_on_tiles_show_on_a_band_at_each_cells_foot_and_go_when_turned_off()
    {
        var tf = _app.Parts.TokenFinder;
        tf.SetTileNames(true);
        // Copied to a list so that the same cells are looked at again after the names are turned
        // off.
        var live = _app.Parts.GridInit.LiveCells.ToList();
        Assert.NotEmpty(live);
        foreach (var cell in live)
        {
            var band = cell.Live!.Find("NameBand")!;
            Assert.True(band.ActiveSelf);
            var text = band.Find("Text")!.Text!;
            Assert.True(text.FontSize >= TokenFinder.MinNameSize);
            // Trimming removes only the ellipsis, so a name that was really cut short would still
            // fail here.
            Assert.Equal(TokenDetailsFile.Read(cell.Path)!.Name, text.Value.TrimEnd('…'), StringComparer.Ordinal);
            // The band lies along the cell's foot.
            Assert.Equal(-cell.Live.Size.Y / 2, band.AnchoredPosition.Y - band.Size.Y / 2, 3);
        }
        Assert.Equal(1, _app.Parts.Preferences.GetInt(TokenFinder.TileNamesKey));
        tf.SetTileNames(false);
        Assert.All(live, c => Assert.False(c.Live!.Find("NameBand")!.ActiveSelf));
    }

    [Fact]
    public void A_trait_value_on_the_details_card_filters_the_grid_by_it()
    {
        var first = _app.Parts.GridInit.SpawnedObjects.First(c => _teal.Contains(c.Path)).Live!;
        _app.Tap(first);
        var pages = _app.Parts.SingleItemController.SpawnedObjects;
        _app.RunUntil(() => pages.Count == 1 && pages[0].Find("Image")!.Image!.Texture != null);
        var card = _app.Parts.TokenDetailsCard;
        // At a width of 540 the card lies over the picture and stays closed until asked for.
        _app.Tap(card.InfoButton!);
        Assert.True(card.Card!.ActiveSelf);
        // Rows without a "Value" child are passed over; the first that has one is the color trait.
        var value = card.Card.Children.Where(c => c.Name == "Row").Select(r => r.Find("Value")).First(v => v != null)!;
        Assert.Equal("Teal", value.Text!.Value);
        _app.Tap(value);
        Assert.False(_app.Parts.Screen.Value.ViewOpen);
        // The tap closes the view and writes the trait's type and value as a query, the same form
        // a user can type.
        Assert.Equal("color:Teal", _app.Parts.TokenFinder.Query.Text);
        SettleGrid(_teal.Count);
        Assert.Equal(_teal.ToHashSet(), ShownPaths().ToHashSet());
    }

    private sealed class FixedTime(long ms) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(ms);
    }

    /// <summary>
    /// With T as the hour-later time, the first token is noted at T and the second at T + 1000; a
    /// further sight at T - 5000 must change nothing. Newest first then gives the second token, the
    /// first, and after them those dated by their files.
    /// </summary>
    [Fact]
    public void A_tokens_first_sight_is_kept_in_the_store_and_orders_the_newest_first_after_a_restart()
    {
        var tf = _app.Parts.TokenFinder;
        string oldest = _teal[0], newest = _teal[1];
        // Later than the files' own times, which the tokens without a line count from.
        long later = new DateTimeOffset(File.GetLastWriteTimeUtc(oldest)).ToUnixTimeMilliseconds() + 3_600_000;
        tf.Time = new FixedTime(later);
        tf.Note(oldest, s_cafe);
        tf.Time = new FixedTime(later + 1000);
        tf.Note(newest, s_cafe);
        // A second sight keeps the first.
        tf.Time = new FixedTime(later - 5000);
        tf.Note(newest, s_cafe);
        // Had the repeated sight been appended, the last line would end in the earlier time.
        string line = File.ReadAllLines(tf.FirstSeenFilePath())[^1];
        Assert.Equal(_app.Parts.StorePaths.ImageEntry(newest) + "\t" + (later + 1000), line);

        tf.SetSort(TokenSort.Newest);
        // The directory has to be released before the app is disposed, or it would go with it; the
        // second harness then owns it.
        string dir = _app.ReleaseDirectory();
        _app.Dispose();
        using var again = new AppHarness(dir, width: 540, height: 960, ownsDirectory: true);
        again.RunUntil(() => again.HasLog("Grid laid out: every picture has its place") && again.Parts.TokenFinder.Ready);
        Assert.Equal(TokenSort.Newest, again.Parts.TokenFinder.Sort);
        again.RunUntil(() => again.Parts.GridInit.SpawnedObjects.Count == 10 && again.Parts.GridInit.SpawnedObjects[0].Path == newest, 600, "the newest first");
        Assert.Equal(oldest, again.Parts.GridInit.SpawnedObjects[1].Path);
        Assert.Equal(later + 1000, again.Parts.TokenFinder.Index.Find(newest)!.FirstSeen);
    }

    /// <summary>
    /// After the restart test this is a second Dispose on the same harness, so that must remain
    /// allowed.
    /// </summary>
    public void Dispose() => _app.Dispose();
}
