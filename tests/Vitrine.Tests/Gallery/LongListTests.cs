using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>
/// A wallet whose list is long enough to be read on a worker (at the start and at a refresh's end):
/// the grid shows what the store holds, in the store's order, and an empty grid says nothing while it is read.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LongListTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("longowner"), s_first = TestAddress.For("longfirst"), s_last = TestAddress.For("longlast");
    private readonly AppHarness _app;
    private readonly StoreSeed _seed;

    public LongListTests()
    {
        string dir = AppHarness.NewTempDirectory();
        _seed = new StoreSeed(dir);
        _seed.Collection(s_first);
        _seed.Collection(s_last);
        var lines = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            lines.Add(_seed.Picture(s_first, "f" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".png", 8, 8, Color.FromBytes(10, (byte)(i * 9), 200)));
            lines.Add(_seed.Picture(s_last, "p" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + ".png", 8, 8, Color.FromBytes(200, (byte)(i * 9), 10)));
        }
        // Lines whose files left the store make the list long; their names sort before the pictures', among them.
        for (int i = 0; i < SquareGrid.WorkerListFrom; i++)
        {
            lines.Add(_seed.Root + "ContractAddress/" + (i % 2 == 0 ? s_first : s_last) + "/a" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        }
        _seed.Owner(s_owner, lines).Write(s_owner, columns: 3);
        _app = new AppHarness(dir, ownsDirectory: true);
    }

    public void Dispose() => _app.Dispose();

    private List<string> StoreOrder()
    {
        var store = _app.Parts.StorePaths;
        return store.DisplayList(s_owner, _app.Parts.CollectionRegistry.ContractAddressList(), new HashSet<string>());
    }

    private int Fills() => _app.LogLines().Count(l => l == "Grid laid out: every picture has its place");

    /// <summary>Runs until one more fill than <paramref name="before"/> has ended.</summary>
    private void RunUntilFilled(int before = 0) => _app.RunUntil(() => Fills() > before && !_app.Parts.SquareGrid.ListPending, 3000, "the grid to be filled");

    [Fact]
    public void The_start_shows_the_store_in_order_and_no_hint_while_it_reads()
    {
        // Read before the worker is done, the grid's list waits for it.
        Assert.Equal(StoreOrder(), _app.Parts.SquareGrid.PreviewPathList);
        while (_app.Parts.SquareGrid.ListPending)
        {
            Assert.False(_app.Parts.Header.EmptyHint.ActiveSelf, "an empty-wallet hint while the grid's list is read");
            _app.RunFrames();
        }
        RunUntilFilled();
        var shown = _app.Parts.GridInit.SpawnedObjects.Select(c => c.Path).ToList();
        Assert.Equal(StoreOrder().AsEnumerable().Reverse(), shown);
        Assert.StartsWith(_seed.Root + "ContractAddress/" + s_last + "/p11", shown[0], StringComparison.Ordinal);
        Assert.False(_app.Parts.Header.EmptyHint.ActiveSelf);
    }

    [Fact]
    public void A_refresh_end_lays_out_again_only_a_changed_list()
    {
        RunUntilFilled();
        var grid = _app.Parts.SquareGrid;
        int columns = _app.Parts.GridInit.ColumnCount;
        int clears = _app.LogLines().Count(l => l == "Grid cleared");

        grid.GridRedisplayIfChanged(columns);
        _app.RunUntil(() => !grid.ListPending, 3000, "the list read again");
        _app.RunFrames(3);
        Assert.Equal(clears, _app.LogLines().Count(l => l == "Grid cleared"));

        string added = _seed.Picture(s_first, "f99.png", 8, 8, Color.FromBytes(1, 2, 3));
        File.AppendAllText(_app.Parts.StorePaths.OwnerFilePath(s_owner), _app.Parts.StorePaths.ImageEntry(added) + "\n");
        int fills = Fills();
        grid.GridRedisplayIfChanged(columns);
        // Read right after the ask, the list is the new one.
        Assert.Contains(added, grid.PreviewPathList);
        RunUntilFilled(fills);
        Assert.Equal(clears + 1, _app.LogLines().Count(l => l == "Grid cleared"));
        Assert.Equal(StoreOrder().AsEnumerable().Reverse(), _app.Parts.GridInit.SpawnedObjects.Select(c => c.Path));
    }

    [Fact]
    public void A_search_that_finds_nothing_shows_no_empty_wallet_hint()
    {
        RunUntilFilled();
        _app.Parts.TokenFinder.SetQuery("no such token anywhere");
        _app.RunFrames(3);
        Assert.Empty(_app.Parts.GridInit.SpawnedObjects);
        Assert.True(_app.Parts.SquareGrid.FoundNothing);
        Assert.False(_app.Parts.Header.EmptyHint.ActiveSelf);
        int fills = Fills();
        _app.Parts.TokenFinder.SetQuery("");
        RunUntilFilled(fills);
        Assert.Equal(24, _app.Parts.GridInit.SpawnedObjects.Count);
    }
}
