namespace Vitrine;

/// <summary>
/// One collection's run of cells in the grid: a header row above it, then its cells from a new row.
/// </summary>
public sealed class GridSection
{
    public GridSection(string contract, int firstCell, int count)
    {
        Contract = contract;
        FirstCell = firstCell;
        Count = count;
    }

    public string Contract { get; }

    /// <summary>The grid index of the section's first cell.</summary>
    public int FirstCell { get; internal set; }

    public int Count { get; internal set; }

    /// <summary>Cell rows above the section's first row (header rows not counted).</summary>
    public int FirstRow { get; internal set; }

    public int EndCell => FirstCell + Count;
}
