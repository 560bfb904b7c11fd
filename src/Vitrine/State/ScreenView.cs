namespace Vitrine;

/// <summary>
/// Which panel is open, in which of its modes, and which view fills the picture area. One value
/// for the whole screen (<see cref="AppParts.Screen"/>): a panel shows and hides its own elements
/// when it changes, and no component keeps a flag of its own for it.
/// </summary>
public sealed record ScreenView
{
    /// <summary>Nothing open: the grid.</summary>
    public static readonly ScreenView Start = new();

    public OwnerMode Owner { get; init; } = OwnerMode.Closed;
    public PersonalBoardMode ShowHide { get; init; } = PersonalBoardMode.Closed;
    public CollectionsMode Collections { get; init; } = CollectionsMode.Closed;
    public ExportMode Export { get; init; } = ExportMode.Closed;
    public ColumnsMode Columns { get; init; } = ColumnsMode.Closed;
    public GalleryView Gallery { get; init; } = GalleryView.Grid;

    /// <summary>Full screen: the header and footer bands give their room to the pictures.</summary>
    public bool FullScreen { get; init; }

    /// <summary>One picture or one collection fills the picture area instead of the grid.</summary>
    public bool ViewOpen => Gallery != GalleryView.Grid;

    public bool PanelOpen =>
        Owner != OwnerMode.Closed || ShowHide != PersonalBoardMode.Closed || Collections != CollectionsMode.Closed
        || Export != ExportMode.Closed || Columns != ColumnsMode.Closed;

    /// <summary>The same panels open in the same modes, whatever the gallery shows and full screen or not.</summary>
    public bool SamePanels(ScreenView other) =>
        Owner == other.Owner && ShowHide == other.ShowHide && Collections == other.Collections && Export == other.Export && Columns == other.Columns;

    /// <summary>The same view with every panel closed.</summary>
    public ScreenView WithPanelsClosed() => this with
    {
        Owner = OwnerMode.Closed,
        ShowHide = PersonalBoardMode.Closed,
        Collections = CollectionsMode.Closed,
        Export = ExportMode.Closed,
        Columns = ColumnsMode.Closed,
    };
}
