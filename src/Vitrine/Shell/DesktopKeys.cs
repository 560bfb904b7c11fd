using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The keys a desktop user expects: Esc closes one level per press, Left/Right step through the
/// single view, Ctrl+wheel and +/− change the column count, F5 refreshes, and in the grid the
/// arrows move a selected cell that Enter opens, I opens with its details and Shift+F10 or the
/// menu key opens the menu of. Each key acts only
/// where it can act at once; elsewhere it does nothing, so no key leaves an action pending.
/// </summary>
public sealed partial class DesktopKeys : AppComponent
{
    /// <summary>The grid cell the arrows selected (an index into the grid's order), or −1.</summary>
    public int SelectedCell { get; private set; } = -1;

    // I opened the selected cell: its details card is asked for once the view shows.
    private bool _detailsWanted;

    public override void Update()
    {
        UpdateOverlays();
        AskForDetails();
        ReadableText.Enforce(Host.Root);
        if (CellMenu != null && (Input.KeysPressed.Contains(Key.Escape) || !GridInFront()))
        {
            // The menu is the innermost level: Esc closes it alone.
            Input.KeysPressed.RemoveAll(k => k == Key.Escape);
            CloseMenu();
        }
        if (Input.SecondaryPressed && !Input.IsHandheld)
        {
            OpenMenuAtPointer();
        }
        // A focused text field keeps its keys, but Esc: it closes the panel the field is on, as in any dialog.
        if (Host.Events.FocusedInput != null)
        {
            if (Input.KeysPressed.Contains(Key.Escape))
            {
                Escape();
            }
            return;
        }
        if (Parts.BoardReorder.IsHolding)
        {
            return;
        }
        // The selection outlives a view opened from it, so Esc back to the grid finds it where it was.
        if (SelectedCell >= Parts.GridInit.SpawnedObjects.Count)
        {
            SelectedCell = -1;
        }
        if (CellMenu != null)
        {
            MenuKeys();
            return;
        }
        // A control Tab reached takes Enter and Space itself.
        bool ringOnControl = Host.Events.KeyboardFocus != null;
        foreach (var key in Input.KeysPressed)
        {
            switch (key)
            {
                case Key.Escape:
                    Escape();
                    return;
                case Key.F5:
                    Refresh();
                    break;
                // The desktop's keys for a context menu: the selected cell's.
                case Key.F10 when Input.Shift:
                case Key.Menu:
                    OpenMenuForSelection();
                    return;
                case Key.Left:
                    StepSingleView(-1);
                    MoveSelection(-1, 0);
                    break;
                case Key.Right:
                    StepSingleView(1);
                    MoveSelection(1, 0);
                    break;
                // Until a cell is selected Up and Down scroll the grid a notch, as in any list.
                case Key.Up when SelectedCell >= 0:
                    MoveSelection(0, -1);
                    break;
                case Key.Down when SelectedCell >= 0:
                    MoveSelection(0, 1);
                    break;
                case Key.Enter when !ringOnControl && SelectedCell >= 0:
                    OpenSelected(details: false);
                    break;
                // + makes the pictures larger, as Ctrl+wheel up and the zoom's + do.
                case Key.Plus:
                    StepColumns(-1);
                    break;
                case Key.Minus:
                    StepColumns(1);
                    break;
            }
        }
        if (SelectedCell >= 0 && !ringOnControl && Input.TypedText.Contains('i', StringComparison.OrdinalIgnoreCase))
        {
            OpenSelected(details: true);
        }
        if (Input.Control && Input.Wheel != 0)
        {
            // Away from the user makes the cells larger, as zooming in does.
            StepColumns(Input.Wheel > 0 ? -1 : 1);
        }
    }

    /// <summary>True while a view or panel is open over the grid.</summary>
    public bool AnyModeOpen()
    {
        var b = Parts.Buttons;
        return Parts.Screen.Value.ViewOpen
            || Parts.Screen.Value.Owner != OwnerMode.Closed || Parts.Screen.Value.ShowHide != PersonalBoardMode.Closed || Parts.Screen.Value.Collections != CollectionsMode.Closed
            || Parts.Screen.Value.Export != ExportMode.Closed || b.ColumnsOpen;
    }

    /// <summary>Closes the innermost open level: a full view, else the open panels, else the full-screen mode.</summary>
    public void Escape()
    {
        var b = Parts.Buttons;
        Host.Events.ClearKeyboardFocus();
        if (Parts.OwnerController.Checking > 0)
        {
            // The check is the innermost level: its panel stays, with the typed address, to be sent again.
            Parts.OwnerController.CancelChecks();
        }
        else if (Parts.Screen.Value.ViewOpen)
        {
            // Esc closes the view even while it still glides; a tap on the backdrop waits for it.
            Parts.ScrollController.StopScroll();
            Parts.DisplayChangeController.BlackBoardClick();
        }
        else if (AnyModeOpen())
        {
            Parts.Buttons.HideAll();
        }
        else if (SelectedCell >= 0)
        {
            SelectedCell = -1;
        }
        else if (Parts.TokenFinder.SearchOpen || !Parts.TokenFinder.Query.IsEmpty)
        {
            Parts.TokenFinder.CloseSearch();
        }
        else if (Parts.Screen.Value.FullScreen)
        {
            b.OnScalingButtonFalse();
        }
    }

    /// <summary>Asks the refresh queue to update the current wallet, as the wallet panel's update does.</summary>
    public void Refresh()
    {
        if (!Parts.Owner.IsSet)
        {
            Parts.BoardInit.NoteError(Header.NoWalletHint);
            return;
        }
        Parts.RefreshCoordinator.RequestOwnerRefresh();
    }

    /// <summary>The grid is what the keys reach: no panel, no full view over it, and cells in it.</summary>
    public bool GridInFront() => !AnyModeOpen() && !Parts.BoardInit.GrayBoardShown && Parts.GridInit.SpawnedObjects.Count > 0;

    /// <summary>Moves the selection by columns and rows; the first move selects the first cell in view. The grid follows the selection.</summary>
    public void MoveSelection(int dx, int dy)
    {
        if (!GridInFront())
        {
            return;
        }
        var gi = Parts.GridInit;
        int n = gi.SpawnedObjects.Count;
        Host.Events.ClearKeyboardFocus();
        if (SelectedCell < 0)
        {
            var (first, _, _, _) = gi.RowRange();
            SelectedCell = Math.Clamp(gi.FirstCellOfRow(first), 0, n - 1);
        }
        else
        {
            int next = dy == 0 ? SelectedCell + dx : gi.CellRowsAway(SelectedCell, dy) is >= 0 and var away ? away + dx : -1;
            // At an edge the selection stays, rather than wrap to the other side.
            if (next >= 0 && next < n)
            {
                SelectedCell = next;
            }
        }
        KeepSelectionInView();
    }

    private void KeepSelectionInView()
    {
        var gi = Parts.GridInit;
        float y = gi.CellPosition(SelectedCell).Y, half = gi.ImageHeight / 2;
        var hi = Parts.HeaderInit;
        float top = Parts.Canvas.CanvasHeight / 2 - (hi.HeaderShown ? hi.HeaderHeight : 0);
        float bottom = -Parts.Canvas.CanvasHeight / 2 + hi.FooterHeight;
        float d = y + half > top ? top - (y + half) : y - half < bottom ? bottom - (y - half) : 0;
        if (d != 0)
        {
            var sc = Parts.ScrollController;
            sc.MovingContents(sc.MovingDistance(d));
        }
    }

    /// <summary>Opens the selected cell in the single view, as a click on it does; with <paramref name="details"/> its card too.</summary>
    public void OpenSelected(bool details)
    {
        if (SelectedCell < 0 || Parts.ScrollController.ScrollPower != 0)
        {
            return;
        }
        string path = Parts.GridInit.SpawnedObjects[SelectedCell].Path;
        Parts.DisplayChangeController.OpenSingle(path);
        _detailsWanted = details;
    }

    private void AskForDetails()
    {
        var sic = Parts.SingleItemController;
        if (!_detailsWanted)
        {
            return;
        }
        if (!Parts.Screen.Value.ViewOpen)
        {
            _detailsWanted = false;
        }
        else if (sic.PageCount == 1)
        {
            Parts.TokenDetailsCard.AskOpen();
            _detailsWanted = false;
        }
    }

    /// <summary>Replaces the single view's picture by its neighbour in grid order; at either end nothing happens.</summary>
    public void StepSingleView(int direction)
    {
        var sic = Parts.SingleItemController;
        if (Parts.Screen.Value.Gallery != GalleryView.Single || sic.PageCount == 0 || Input.TouchCount > 0)
        {
            return;
        }
        sic.Step(direction);
    }

    /// <summary>One column more or fewer, through the column control, while no view or panel is open.</summary>
    public void StepColumns(int delta)
    {
        // The grid may be refilling from the last step; a quick second press still counts.
        if (AnyModeOpen())
        {
            return;
        }
        Parts.GridChangeController.StepColumns(delta);
    }
}
