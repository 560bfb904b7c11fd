using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// One place of the grid, in display order. The element that shows it and its picture exist only
/// while the place is near the view; the place itself (path, collection, blink alpha) always does.
/// </summary>
public sealed class GridCell
{
    public GridCell(string path, string contractAddress)
    {
        Path = path;
        ContractAddress = contractAddress;
    }

    public string Path { get; }

    public string ContractAddress { get; }

    /// <summary>The picture's alpha (the blink), kept while the cell's element is recycled.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>The element showing this cell, while it is near the view.</summary>
    public Element? Live { get; internal set; }

    /// <summary>The decoded picture, held only while the cell is near the view.</summary>
    public Texture? Picture { get; internal set; }

    internal Task<Texture?>? Loading;

    /// <summary>The picture cannot be shown (not decodable, or not stored): the cell shows a placeholder.</summary>
    public bool LoadFailed { get; internal set; }

    /// <summary>The token's name for the placeholder, found by the decode's worker when the picture failed.</summary>
    public string? FailedName { get; internal set; }

    /// <summary>The placeholder left its name to the name band: names on tiles were on when it was laid.</summary>
    internal bool PlaceholderBanded;

    /// <summary>Read by the decode job on its worker: a cell that left the view before its turn is not decoded.</summary>
    internal volatile bool Wanted;

    internal int Stamp;

    /// <summary>Lets the picture go: a decode still queued is skipped, one running is left unread.</summary>
    internal void DropPicture()
    {
        Picture = null;
        Loading = null;
        Wanted = false;
    }
}
