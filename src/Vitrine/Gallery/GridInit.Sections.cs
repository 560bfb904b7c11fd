/*
 * Keeps header elements only for sections whose first row lies in the kept row range, much as the
 * grid does for its cells. The grid's per-frame Sync calls SyncHeaders, which attaches missing
 * headers, places them, refreshes counts, collects finished icons and releases the rest to a pool.
 * An icon is loaded by a background job started on attach and taken up in a later frame. The
 * element-keyed maps must change together on attach and release, because pooled elements are
 * reused for other sections.
 */
using System.Globalization;
using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The collection header rows of the grid: like the cells, elements only for the headers near the view.</summary>
public sealed partial class GridInit
{
    /// <summary>Side of a header's collection icon, in canvas units.</summary>
    public const float SectionIconSize = 24;

    /// <summary>
    /// Inverse of _headerOf: one finds a section's element, the other tells a click which section
    /// its element shows.
    /// </summary>
    private readonly Dictionary<GridSection, Element> _headers = new();
    private readonly Dictionary<Element, GridSection> _headerOf = new();
    /// <summary>
    /// Has an entry only from attach until the load is taken or the header is released.
    /// </summary>
    private readonly Dictionary<Element, Task<Texture?>> _iconLoads = new();
    private readonly Stack<Element> _headerPool = new();

    // The count each header says: the fill grows a section after its header came into view.
    private readonly Dictionary<Element, int> _headerCounts = new();
    private readonly List<GridSection> _droppedHeaders = new();
    private readonly HashSet<GridSection> _keptHeaders = new();

    /// <summary>The header elements near the view now.</summary>
    public IReadOnlyCollection<Element> LiveHeaders => _headers.Values;

    /// <summary>The section a header element shows now, or null for an element that is not a live header.</summary>
    public GridSection? SectionOf(Element header) => _headerOf.GetValueOrDefault(header);

    /// <summary>Where header <paramref name="section"/>'s centre sits now: over its first row.</summary>
    public float HeaderCentreY(int section)
    {
        var s = Sections!.All[section];
        // Half the image height climbs from the row's centre to its top edge, half the header
        // height from there to the header's centre. With a row centre of 100 and ImageHeight 60:
        // 100 + 30 + 20 = 150, so the header spans 130 to 170.
        return (float)(RowCentreY(s.FirstRow) + ImageHeight * 0.5f + SectionHeight * 0.5f);
    }

    /// <summary>Gives elements to the headers whose first row is kept, takes them from the others. True when one was let go.</summary>
    private bool SyncHeaders(int firstVisible, int lastVisible, int firstKept, int lastKept)
    {
        _keptHeaders.Clear();
        // For a flat or empty grid the kept set stays empty, so every header still attached is
        // released below.
        if (Sections is { } sections && sections.All.Count > 0 && lastKept >= firstKept)
        {
            float top = Parts.Canvas.CanvasHeight * 0.5f, bottom = -top;
            int a = Math.Max(0, sections.SectionOfRow(firstKept, ColumnCount));
            int b = sections.SectionOfRow(lastKept, ColumnCount);
            for (int k = a; k <= b; k++)
            {
                var s = sections.All[k];
                // The first section in range may begin above it: with its first row at 10 and
                // firstKept at 12, its cells stay but its header goes.
                if (s.FirstRow < firstKept || s.FirstRow > lastKept)
                {
                    continue;
                }
                _keptHeaders.Add(s);
                if (!_headers.TryGetValue(s, out var e))
                {
                    e = AttachHeader(s);
                }
                float y = HeaderCentreY(k);
                e.AnchoredPosition = new Vector2(0, y);
                // A header in the margin stays attached but inactive, so its icon can load before
                // it scrolls in. It shows once any part overlaps the canvas.
                e.SetActive(y - SectionHeight * 0.5f < top && y + SectionHeight * 0.5f > bottom);
                if (_headerCounts[e] != s.Count)
                {
                    ShowCount(e, s.Count);
                }
                TakeIcon(e);
            }
        }
        // Collected first and released afterwards, so _headers does not change while its keys are
        // enumerated.
        _droppedHeaders.Clear();
        foreach (var s in _headers.Keys)
        {
            if (!_keptHeaders.Contains(s))
            {
                _droppedHeaders.Add(s);
            }
        }
        foreach (var s in _droppedHeaders)
        {
            ReleaseHeader(s);
        }
        // True makes Sync release unused textures in this same frame.
        return _droppedHeaders.Count > 0;
    }

    private Element AttachHeader(GridSection section)
    {
        float width = Parts.Canvas.GridWidth;
        if (!_headerPool.TryPop(out var e))
        {
            e = MakeHeader();
        }
        e.Size = new Vector2(width, SectionHeight);
        float left = -width * 0.5f + 8;
        var icon = e.Find("Icon")!;
        icon.AnchoredPosition = new Vector2(left + SectionIconSize * 0.5f, 0);
        icon.Image!.Texture = null;
        var name = e.Find("NameText")!;
        float nameLeft = left + SectionIconSize + 8;
        // The name ends at 70% of the width. For width 400 it starts 40 from the left edge and
        // gets 280 - 40 = 240; a very narrow grid gives 0, not a negative size.
        name.Size = new Vector2(MathF.Max(0, width * 0.7f - (nameLeft + width * 0.5f)), SectionHeight);
        name.AnchoredPosition = new Vector2(nameLeft + name.Size.X * 0.5f, 0);
        string title = Parts.BoardStack.CollectionName(section.Contract) is { Length: > 0 } n ? n : OwnerController.AbbreviatedAddress(section.Contract);
        // The 15 must match the name's FontSize in MakeHeader, or the text is cut at the wrong
        // width.
        name.Text!.Value = TokenFinder.Ellipsize(title, name.Size.X, 15, Host.Platform.TextAdvance);
        var count = e.Find("CountText")!;
        count.Size = new Vector2(width * 0.3f - 16, SectionHeight);
        count.AnchoredPosition = new Vector2(width * 0.5f - 8 - count.Size.X * 0.5f, 0);
        // Also creates the _headerCounts entry that SyncHeaders reads by index right after
        // attaching.
        ShowCount(e, section.Count);
        _headers[section] = e;
        _headerOf[e] = section;
        if (Parts.CollectionRegistry.IconPath(section.Contract) is { Length: > 0 } path)
        {
            var log = Parts.Log;
            _iconLoads[e] = Host.Jobs.Run(_ => SquareGrid.LoadTexture(path, SectionIconSize * 2, log));
        }
        return e;
    }

    private void ShowCount(Element header, int count)
    {
        _headerCounts[header] = count;
        header.Find("CountText")!.Text!.Value = count.ToString("N0", CultureInfo.InvariantCulture);
    }

    private Element MakeHeader()
    {
        var e = CellLayer.AddChild("SectionHeader", Vector2.Zero, new Vector2(Parts.Canvas.GridWidth, SectionHeight));
        e.Image = new Image { Color = Theme.Background, RaycastTarget = true };
        e.Button = new Button();
        // Captures the element, not a section: a pooled header shows different sections over time,
        // so OpenSection looks up the current one.
        e.Button.Click += () => OpenSection(e);
        var icon = e.AddChild("Icon", Vector2.Zero, new Vector2(SectionIconSize, SectionIconSize));
        icon.Image = new Image { Color = Theme.Line, CornerRadius = 4 };
        var name = e.AddChild("NameText", Vector2.Zero, Vector2.Zero);
        name.Text = new Text { Color = Theme.TextBlack, FontSize = 15, Bold = true, Align = TextAlign.Left };
        var count = e.AddChild("CountText", Vector2.Zero, Vector2.Zero);
        count.Text = new Text { Color = Theme.SecondaryText, FontSize = 13, Align = TextAlign.Right };
        return e;
    }

    /// <summary>A header clicked: the group view of its collection, as a cell's second click opens it.</summary>
    private void OpenSection(Element header)
    {
        // Clicks do nothing while the scroll still has power.
        if (Parts.ScrollController.ScrollPower != 0 || !_headerOf.TryGetValue(header, out var section))
        {
            return;
        }
        var group = Parts.DisplayChangeInit.PreviewPathList(section.Contract);
        if (group.Count > 0)
        {
            Parts.DisplayChangeController.OpenGroup(group);
        }
    }

    private void TakeIcon(Element header)
    {
        if (!_iconLoads.TryGetValue(header, out var job) || !job.IsCompleted)
        {
            return;
        }
        // Removed before the outcome is checked, so a failed load leaves the plain square and is
        // not retried while this header stays attached.
        _iconLoads.Remove(header);
        if (job.IsCompletedSuccessfully && job.Result is { } texture && header.Find("Icon")?.Image is { } image)
        {
            image.Texture = texture;
            image.Color = Color.White;
            image.Uv = SquareGrid.SquareCrop(texture.Width, texture.Height);
        }
    }

    private void ReleaseHeader(GridSection section)
    {
        var e = _headers[section];
        _headers.Remove(section);
        _headerOf.Remove(e);
        _headerCounts.Remove(e);
        // Forgetting the load keeps a late icon from landing on the next section this element
        // shows.
        _iconLoads.Remove(e);
        var icon = e.Find("Icon")!.Image!;
        icon.Texture = null;
        icon.Color = Theme.Line;
        e.SetActive(false);
        _headerPool.Push(e);
    }

    private void ClearHeaders()
    {
        foreach (var e in _headers.Values)
        {
            e.Destroy();
        }
        _headers.Clear();
        _headerOf.Clear();
        _headerCounts.Clear();
        _iconLoads.Clear();
        while (_headerPool.TryPop(out var e))
        {
            e.Destroy();
        }
        // The next layout's first InsertCell decides anew whether there are sections.
        Sections = null;
    }
}
