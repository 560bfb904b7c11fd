namespace Vitrine.Tests.Gallery;

/// <summary>The bookkeeping of collection sections as the fill inserts cells, and the rows it gives.</summary>
public sealed class GridSectionsTests
{
    /// <summary>Inserts as "index:contract"; the sections expected as "contract@first+count".</summary>
    [Theory]
    [InlineData("0:a 1:a 2:b", "a@0+2 b@2+1")]
    [InlineData("0:a 0:a 0:b", "b@0+1 a@1+2")]
    // A cell of another collection inside a run cuts it in two.
    [InlineData("0:a 1:a 2:a 1:b", "a@0+1 b@1+1 a@2+2")]
    // At a boundary the cell joins the run before it when the collections match...
    [InlineData("0:a 1:b 1:a", "a@0+2 b@2+1")]
    // ...or the run after it.
    [InlineData("0:a 1:b 1:b", "a@0+1 b@1+2")]
    [InlineData("0:a 1:b 1:c", "a@0+1 c@1+1 b@2+1")]
    // An index past the end appends.
    [InlineData("0:a 9:b", "a@0+1 b@1+1")]
    public void Inserts_keep_one_run_per_collection_stretch(string inserts, string expected)
    {
        var s = new GridSections();
        foreach (var step in inserts.Split(' '))
        {
            var parts = step.Split(':');
            s.Insert(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), parts[1]);
        }
        Assert.Equal(expected, string.Join(' ', s.All.Select(x => $"{x.Contract}@{x.FirstCell}+{x.Count}")));
        Assert.Equal(s.All.Sum(x => x.Count), s.CellCount);
    }

    /// <summary>Sections of 5, 1 and 7 cells in 3 columns: rows 0-1, 2, 3-5.</summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 1, 0)]
    [InlineData(5, 2, 1)]
    [InlineData(6, 3, 2)]
    [InlineData(12, 5, 2)]
    public void Each_section_starts_a_new_row(int cell, int row, int section)
    {
        var s = new GridSections();
        int i = 0;
        foreach (var (c, n) in new[] { ("a", 5), ("b", 1), ("c", 7) })
        {
            for (int k = 0; k < n; k++)
            {
                s.Insert(i++, c);
            }
        }
        Assert.Equal(row, s.RowOfCell(cell, 3));
        Assert.Equal(section, s.SectionOfRow(row, 3));
        Assert.InRange(cell, s.FirstCellOfRow(row, 3), s.EndCellOfRow(row, 3) - 1);
        Assert.Equal(6, s.RowCount(3));
        // A short last row of a section ends at the section's end, not a full row on.
        Assert.Equal(5, s.EndCellOfRow(1, 3));
        // Fewer columns: the rows are counted again.
        Assert.Equal(5 + 1 + 7, s.RowCount(1));
    }
}
