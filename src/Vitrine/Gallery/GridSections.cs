namespace Vitrine;

/// <summary>
/// The grid split into collection sections: each run of cells of one collection starts a new row
/// under a header row. Kept up to date cell by cell as the fill inserts, so a long fill stays linear
/// in the number of cells (each insert costs the number of sections).
/// </summary>
public sealed class GridSections
{
    private readonly List<GridSection> _sections = new();
    private int _rowsFor = -1;

    public IReadOnlyList<GridSection> All => _sections;

    public int CellCount => _sections.Count == 0 ? 0 : _sections[^1].EndCell;

    /// <summary>A cell of <paramref name="contract"/> inserted at <paramref name="index"/>.</summary>
    public void Insert(int index, string contract)
    {
        _rowsFor = -1;
        int n = CellCount;
        index = Math.Clamp(index, 0, n);
        int k = index == n ? _sections.Count : SectionOfCell(index);
        int shiftFrom;
        if (k < _sections.Count && _sections[k].FirstCell < index)
        {
            var s = _sections[k];
            if (s.Contract == contract)
            {
                s.Count++;
            }
            else
            {
                // Inside another collection's run: the run is cut in two around the new cell.
                int before = index - s.FirstCell;
                var rest = new GridSection(s.Contract, index + 1, s.Count - before);
                s.Count = before;
                _sections.Insert(k + 1, new GridSection(contract, index, 1));
                _sections.Insert(k + 2, rest);
                k += 2;
            }
            shiftFrom = k + 1;
        }
        else if (k > 0 && _sections[k - 1].Contract == contract)
        {
            _sections[k - 1].Count++;
            shiftFrom = k;
        }
        else if (k < _sections.Count && _sections[k].Contract == contract)
        {
            _sections[k].Count++;
            shiftFrom = k + 1;
        }
        else
        {
            _sections.Insert(k, new GridSection(contract, index, 1));
            shiftFrom = k + 1;
        }
        for (int i = shiftFrom; i < _sections.Count; i++)
        {
            _sections[i].FirstCell++;
        }
    }

    public void Clear()
    {
        _sections.Clear();
        _rowsFor = -1;
    }

    /// <summary>The section holding cell <paramref name="index"/> (the last for an index past the end); -1 when empty.</summary>
    public int SectionOfCell(int index) => LastStartingBy(static s => s.FirstCell, index);

    /// <summary>The section whose rows hold row <paramref name="row"/> (the last for a row past the end); -1 when empty.</summary>
    public int SectionOfRow(int row, int columns)
    {
        CountRows(columns);
        int found = LastStartingBy(static s => s.FirstRow, row);
        return found < 0 && _sections.Count > 0 ? 0 : found;
    }

    // The last section whose start (by the key) is at or before the value, by halving; -1 when none is.
    private int LastStartingBy(Func<GridSection, int> start, int value)
    {
        int lo = 0, hi = _sections.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (start(_sections[mid]) <= value)
            {
                found = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return found;
    }

    /// <summary>The row of cell <paramref name="index"/>; past the end, as if the last section went on.</summary>
    public int RowOfCell(int index, int columns)
    {
        int k = SectionOfCell(index);
        if (k < 0)
        {
            return index / columns;
        }
        CountRows(columns);
        var s = _sections[k];
        return s.FirstRow + ((index - s.FirstCell) / columns);
    }

    /// <summary>The first cell of row <paramref name="row"/>.</summary>
    public int FirstCellOfRow(int row, int columns)
    {
        int k = SectionOfRow(row, columns);
        if (k < 0)
        {
            return row * columns;
        }
        var s = _sections[k];
        return s.FirstCell + ((row - s.FirstRow) * columns);
    }

    /// <summary>One past the last cell of row <paramref name="row"/> (a section's last row may be short).</summary>
    public int EndCellOfRow(int row, int columns)
    {
        int k = SectionOfRow(row, columns);
        if (k < 0)
        {
            return (row + 1) * columns;
        }
        var s = _sections[k];
        return Math.Min(s.EndCell, s.FirstCell + ((row - s.FirstRow + 1) * columns));
    }

    public int RowCount(int columns)
    {
        if (_sections.Count == 0)
        {
            return 0;
        }
        CountRows(columns);
        var last = _sections[^1];
        return last.FirstRow + ((last.Count + columns - 1) / columns);
    }

    private void CountRows(int columns)
    {
        if (_rowsFor == columns)
        {
            return;
        }
        _rowsFor = columns;
        int rows = 0;
        foreach (var s in _sections)
        {
            s.FirstRow = rows;
            rows += (s.Count + columns - 1) / columns;
        }
    }
}
