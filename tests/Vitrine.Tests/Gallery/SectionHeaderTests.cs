/*
 * Checks the grid's section headers on a small store of 16 pictures, where cell indexes can be
 * worked out by hand. A setting, a sort order or a hidden collection takes effect through a new
 * fill, so the tests make such changes inside Refill, which waits for that fill and then compares
 * the live headers with the computed places. Positions are centres and Y grows upwards, so edges
 * are found by adding or taking half a height.
 */
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>
/// Collection header rows in the grid: three collections (one hidden) in three columns; the rows
/// start under each header, a header opens its collection's group view, and the setting off gives
/// back the flat grid.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class SectionHeaderTests : IDisposable
{
    private static readonly string s_owner = TestAddress.For("owner"), s_a = TestAddress.For("a"), s_b = TestAddress.For("b"), s_c = TestAddress.For("c");
    private readonly AppHarness _app;

    public SectionHeaderTests()
    {
        string dir = AppHarness.NewTempDirectory();
        var seed = new StoreSeed(dir);
        var paths = new List<string>();
        // None of the counts is a multiple of the three columns, so every section ends in a partly
        // filled row, and the next one can start at the left only if the grid breaks the row.
        foreach (var (c, n) in new[] { (s_a, 5), (s_b, 4), (s_c, 7) })
        {
            seed.Collection(c, "Collection " + c[^4..]);
            for (int i = 0; i < n; i++)
            {
                paths.Add(seed.Picture(c, i + ".png", 16, 16, Color.FromBytes((byte)(i * 30), 90, 160)));
            }
        }
        seed.Owner(s_owner, paths).Write(s_owner, columns: 3);
        _app = new AppHarness(dir, ownsDirectory: true);
        _app.RunUntil(() => _app.HasLog("Grid laid out: every picture has its place"), 3000, "the grid to fill");
    }

    private GridInit GI => _app.Parts.GridInit;

    /// <summary>
    /// The change must lead to a new fill, or the wait runs out. The fills are counted before it,
    /// because the log already holds the line from the start.
    /// </summary>
    private void Refill(Action change)
    {
        int fills = _app.LogLines().Count(l => l == "Grid laid out: every picture has its place");
        change();
        _app.RunUntil(() => _app.LogLines().Count(l => l == "Grid laid out: every picture has its place") > fills, 3000, "the grid to fill again");
        _app.RunFrames(2);
        // Null while the grid is flat; a header still live then would make the loop below fail.
        var sections = GI.Sections?.All.ToList();
        foreach (var h in GI.LiveHeaders)
        {
            Assert.Equal(GI.HeaderCentreY(sections!.IndexOf(GI.SectionOf(h)!)), h.AnchoredPosition.Y, 3);
        }
    }

    /// <summary>
    /// From the top of the grid to the bottom, leaving out headers that are inactive.
    /// </summary>
    private List<(string Contract, Element Header)> Headers() =>
        GI.LiveHeaders.Where(h => h.ActiveSelf).Select(h => (GI.SectionOf(h)!.Contract, h))
            .OrderByDescending(x => x.h.AnchoredPosition.Y).ToList();

    private void ShowSections(bool on) => Refill(() => _app.Parts.TokenFinder.SetSections(on));

    [Fact]
    public void Hidden_collections_get_no_header_and_each_shown_collection_starts_a_row_under_its_own()
    {
        // Computed now and kept as a list, to be compared with the grid at the test's end.
        var flat = Enumerable.Range(0, GI.SpawnedObjects.Count).Select(GI.CellPosition).ToList();
        Assert.Null(GI.Sections);
        Assert.Empty(GI.LiveHeaders);
        // Registering the collection as hidden comes first, so that the redisplay builds its list
        // without it.
        Refill(() =>
        {
            _app.Parts.CollectionRegistry.InactiveContractRegistration(s_owner, s_b);
            _app.Parts.SquareGrid.GridRedisplay(GI.ColumnCount);
        });
        ShowSections(true);
        Assert.Equal(1, _app.Parts.Preferences.GetInt(TokenFinder.SectionsKey));
        var cells = GI.SpawnedObjects;
        // 5 + 7 pictures, without the 4 of the hidden collection.
        Assert.Equal(12, cells.Count);
        Assert.DoesNotContain(cells, c => c.ContractAddress == s_b);
        var headers = Headers();
        Assert.Equal(2, headers.Count);
        Assert.DoesNotContain(headers, h => h.Contract == s_b);
        foreach (var (contract, header) in headers)
        {
            var own = Enumerable.Range(0, cells.Count).Where(i => cells[i].ContractAddress == contract).ToList();
            Assert.Equal(own.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), header.Find("CountText")!.Text!.Value);
            Assert.Equal(_app.Parts.BoardStack.CollectionName(contract), header.Find("NameText")!.Text!.Value);
            Assert.Equal(GridInit.SectionHeight, header.Size.Y);
            // The collection's first cell opens a row, just under its header.
            var first = GI.CellPosition(own[0]);
            Assert.Equal(GI.CellPosition(0).X, first.X, 3);
            // The header's lower edge must meet the upper edge of the first cell, with no gap.
            Assert.Equal(header.AnchoredPosition.Y - GridInit.SectionHeight / 2, first.Y + GI.ImageHeight / 2, 3);
            Assert.All(own, i => Assert.True(GI.CellPosition(i).Y + GI.ImageHeight / 2 <= header.AnchoredPosition.Y - GridInit.SectionHeight / 2 + 0.01f));
        }
        // No header covers a cell of the section above it.
        Assert.True(GI.CellPosition(4).Y - GI.ImageHeight / 2 >= headers[1].Header.AnchoredPosition.Y + GridInit.SectionHeight / 2 - 0.01f);
        foreach (var cell in GI.LiveCells)
        {
            Assert.Equal(GI.CellPosition(cells.IndexOf(cell)), cell.Live!.AnchoredPosition);
        }
        // The keys step over the header rows: down from the first section's last cell lands in the next
        // section's first row, in the same column; up goes back; past the ends there is nothing.
        int m = GI.Sections!.All[0].Count, lastOfFirst = m - 1;
        // A step keeps the column, and -1 means that there is no such row. If the first section
        // has 7 cells, its last is 6 in column 6 % 3 = 0, and a step down gives 7 + 0 = 7; with 5
        // cells, its last is 4 in column 1, and the step gives 5 + 1 = 6. The last case stays
        // inside a section: from 0 down to 3.
        foreach (var (from, rows, expected) in new[] { (lastOfFirst, 1, m + lastOfFirst % 3), (m + lastOfFirst % 3, -1, lastOfFirst), (0, -1, -1), (cells.Count - 1, 1, -1), (0, 1, 3) })
        {
            Assert.Equal(expected, GI.CellRowsAway(from, rows));
        }
        Assert.Equal(GI.CellPosition(lastOfFirst).X, GI.CellPosition(GI.CellRowsAway(lastOfFirst, 1)).X, 3);

        // Orders that mix the collections show none.
        Refill(() => _app.Parts.TokenFinder.SetSort(TokenSort.Name));
        Assert.Null(GI.Sections);
        Assert.Empty(GI.LiveHeaders);
        Refill(() => _app.Parts.TokenFinder.SetSort(TokenSort.Collection));
        // The headers return without the setting being touched, so another sort order suspends the
        // sections but does not switch them off.
        Assert.Equal(2, Headers().Count);

        // Off again, and the hidden collection back: the flat grid of the start, cell for cell.
        ShowSections(false);
        Refill(() =>
        {
            _app.Parts.CollectionRegistry.InactiveContractDelete(s_owner, s_b);
            _app.Parts.SquareGrid.GridRedisplay(GI.ColumnCount);
        });
        Assert.Null(GI.Sections);
        Assert.Empty(GI.LiveHeaders);
        // Compared without a tolerance: the positions must be the very same values as before the
        // sections.
        Assert.Equal(flat, Enumerable.Range(0, GI.SpawnedObjects.Count).Select(GI.CellPosition).ToList());
    }

    [Fact]
    public void A_click_on_a_header_opens_its_collections_group_view()
    {
        ShowSections(true);
        // The second header from the top, so opening the first collection by mistake would fail.
        var (contract, header) = Headers()[1];
        _app.Tap(header);
        Assert.Equal(GalleryView.Group, _app.Parts.Screen.Value.Gallery);
        var cgc = _app.Parts.CollectionGroupController;
        _app.RunUntil(() => _app.HasLog("Group view laid out: every picture has its place"), 300, "the group view");
        int count = GI.SpawnedObjects.Count(c => c.ContractAddress == contract);
        Assert.Equal(count, cgc.SpawnedObjects.Count);
        Assert.All(cgc.SpawnedObjects, e => Assert.Equal(contract, e.Find("ContractAddressText")!.Text!.Value));
    }

    /// <summary>
    /// Brings each row in turn to the top of the grid's area and expects FirstVisibleCell to name
    /// that row's first cell, which fails if rows are found by dividing the index by the column
    /// count.
    /// </summary>
    [Fact]
    public void The_top_row_a_resize_keeps_is_found_by_sections_rows()
    {
        ShowSections(true);
        int rows = GI.RowOf(GI.SpawnedObjects.Count - 1) + 1;
        var scroll = _app.Parts.ScrollController;
        for (int row = 0; row < rows; row++)
        {
            int first = GI.FirstCellOfRow(row);
            // Skips a row number that does not lead to a cell and back to the same row.
            if (first < 0 || first >= GI.SpawnedObjects.Count || GI.RowOf(first) != row)
            {
                continue;
            }
            // Scrolled so that this row's cells stand at the top of the grid's area.
            float top = Relayout.AreaTop(_app.Parts) - (GI.ImageHeight * 0.5f);
            // MovingContents takes a distance, not a place: with the target at 500 and the cell at
            // 200, the contents move by 300.
            scroll.MovingContents(top - GI.CellPosition(first).Y);
            GI.GetFirstAndLastPosition();
            _app.RunFrames(1);
            Assert.Equal(first, Relayout.FirstVisibleCell(_app.Parts));
        }
    }

    public void Dispose() => _app.Dispose();
}
