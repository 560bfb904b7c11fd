using System.Numerics;

namespace Vitrine;

/// <summary>
/// A resized window is laid out again in the running app: the screen's elements are built for the new
/// canvas and handed to the same components, which show what the state objects say (the owner, the
/// hidden address, the columns, the registry, the refresh queue); routines under way go on. Open
/// panels and views close, as at a start, and the grid comes back at its first visible row. The
/// layout waits while a refresh, a long press or an address check is under way: each would go on,
/// but the panel and the notice that show it would close under it.
/// </summary>
public static class Relayout
{
    /// <summary>True when laying the screen out anew now closes nothing the user is waiting on.</summary>
    public static bool CanStart(VitrineApp app)
    {
        if (app.Parts.RefreshCoordinator.RefreshKind != RefreshKind.None)
        {
            return false;
        }
        if (app.Parts.BoardReorder.IsHolding || app.Parts.OwnerController.Checking > 0 || !app.Parts.RefreshCoordinator.QueueEmpty)
        {
            return false;
        }
        return !app.Host.Components.OfType<StartupInput>().Any(s => !s.Done);
    }

    /// <summary>Index of the first cell of the top row the grid shows, or 0.</summary>
    public static int FirstVisibleCell(AppParts parts)
    {
        var gi = parts.GridInit;
        if (gi.SpawnedObjects.Count == 0)
        {
            return 0;
        }
        float top = AreaTop(parts);
        for (int i = 0; i < gi.SpawnedObjects.Count; i++)
        {
            if (gi.CellPosition(i).Y - gi.ImageHeight * 0.5f < top - 0.5f)
            {
                return gi.FirstCellOfRow(gi.RowOf(i));
            }
        }
        return 0;
    }

    internal static float AreaTop(AppParts parts) =>
        parts.GridInit.FirstTargetPositionY + (parts.Screen.Value.FullScreen ? parts.HeaderInit.HeaderHeight : 0);

    /// <summary>Lays the running app out again for the platform's pending canvas size, keeping the grid's first visible row.</summary>
    public static void Apply(VitrineApp app)
    {
        var parts = app.Parts;
        var host = app.Host;
        int firstCell = FirstVisibleCell(parts);
        CloseWhatIsOpen(parts);
        // The keyboard's place and a focused field belong to elements about to go.
        host.Events.Focus(null);
        host.Events.ClearKeyboardFocus();

        host.Platform.ApplyCanvasSize();
        parts.Log.Info($"Window resized: canvas {host.Platform.CanvasWidth}x{host.Platform.CanvasHeight}");
        var root = host.Root;
        // The new layout takes the old one's place among the root's children: the grid's layer stays
        // beneath it, and what components add over it (views, cards, the keyboard's ring) stays above.
        int place = app.LayoutElements.Count > 0 ? app.LayoutElements[0].SiblingIndex : root.Children.Count;
        foreach (var e in app.LayoutElements)
        {
            e.Destroy();
        }
        root.Size = new Vector2(host.Platform.CanvasWidth, host.Platform.CanvasHeight);
        host.Input.CanvasSize = root.Size;
        var fresh = ScreenLayout.Build(root, parts, VitrineApp.VersionText);
        for (int i = 0; i < fresh.Count; i++)
        {
            fresh[i].SetSiblingIndex(place + i);
        }
        app.LayoutElements = fresh;

        PlaceLayout(parts);
        foreach (var c in host.Components.OfType<AppComponent>().ToList())
        {
            c.LaidOutAgain();
        }
        var gi = parts.GridInit;
        gi.Refit();
        gi.ImageSize(gi.ColumnCount);
        gi.ImagePosition(gi.ColumnCount);
        parts.SquareGrid.GridRedisplay(gi.ColumnCount);
        // A row kept by an earlier resize and not yet placed gives way to this one's.
        foreach (var keep in host.Components.OfType<KeepFirstCell>())
        {
            keep.Destroy();
        }
        host.Add(new KeepFirstCell(firstCell) { Parts = parts });
    }

    /// <summary>Panels, full views, full screen and the search close, as a start finds them.</summary>
    private static void CloseWhatIsOpen(AppParts parts)
    {
        if (parts.Screen.Value.ViewOpen)
        {
            // Even in mid-swipe: its pages are sized for the old canvas.
            parts.DisplayChangeController.CloseViews();
        }
        if (parts.TokenFinder.SearchOpen)
        {
            parts.TokenFinder.CloseSearch();
        }
        parts.Buttons.HideAll();
    }

    /// <summary>The start-up steps that size and place the screen's elements for the canvas, in their start order.</summary>
    private static void PlaceLayout(AppParts parts)
    {
        var board = parts.BoardInit;
        board.GrayBoardInitialize();
        board.BlackBoardInitialize();
        board.NoteTextInitialize();
        var header = parts.HeaderInit;
        header.HeaderSizeInitialize();
        header.HeaderPositionInit();
        header.FooterPositionInit();
        parts.ButtonInit.MovingTopButtons();
        parts.ButtonInit.MovingUnderButtons();
        parts.CollectionRegistry.SetContractAddressInitialize();
        parts.OwnerInit.SetOwnerAddressObjectsInitialize();
        parts.ExportInit.SetExportObjectsInitialize();
        parts.VerticalBarInit.VerticalBarInitialize();
        parts.OwnerInit.ShowOwnerLabels();
        parts.AppUIScale.ScaleObjects();
        parts.QRCodeReader.ReaderInitialize();
    }

    /// <summary>
    /// Runs the app's frames until it closes, the time limit passes or a settled resize can be laid
    /// out; true in the last case.
    /// </summary>
    public static bool RunUntilResize(VitrineApp app, double? exitAfterSeconds) =>
        app.Host.RunUntil(() => app.Host.Platform.PendingCanvasSize != null && CanStart(app), exitAfterSeconds);
}
