using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The keys a desktop user expects: Esc closes one level per press, Left/Right step through the
/// single view, Ctrl+wheel and +/− change the column count. Each key acts only where it can act at
/// once; elsewhere it does nothing, so no key leaves an action pending.
/// </summary>
public sealed class DesktopKeys : AppComponent
{
    public override void Update()
    {
        // A focused text field keeps its keys, but Esc: it closes the panel the field is on, as in any dialog.
        if (Host.Events.FocusedInput != null)
        {
            if (Input.KeysPressed.Contains(Key.Escape))
            {
                Escape();
            }
            return;
        }
        if (Parts.ContractReplaceController.IsHolding)
        {
            return;
        }
        foreach (var key in Input.KeysPressed)
        {
            switch (key)
            {
                case Key.Escape:
                    Escape();
                    return;
                case Key.Left:
                    StepSingleView(-1);
                    break;
                case Key.Right:
                    StepSingleView(1);
                    break;
                case Key.Plus:
                    StepColumns(1);
                    break;
                case Key.Minus:
                    StepColumns(-1);
                    break;
            }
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
        return Parts.SingleItemController.SingleItemTrigger || Parts.CollectionGroupController.CollectionGroupTrigger
            || b.OwnerButtonSwitch != OwnerMode.Closed || b.ContractButtonSwitch != PersonalBoardMode.Closed || b.CommonContractButtonSwitch != CollectionsMode.Closed
            || b.ExportButtonSwitch != ExportMode.Closed || b.ColumnsOpen;
    }

    /// <summary>Closes the innermost open level: a full view, else the open panels, else the full-screen mode.</summary>
    public void Escape()
    {
        var b = Parts.Buttons;
        if (Parts.SingleItemController.SingleItemTrigger || Parts.CollectionGroupController.CollectionGroupTrigger)
        {
            // Esc closes the view even while it still glides; a tap on the backdrop waits for it.
            Parts.ScrollController.ScrollPower = 0;
            Parts.DisplayChangeController.BlackBoardClick();
        }
        else if (AnyModeOpen())
        {
            Parts.Buttons.HideAll();
        }
        else if (Parts.TokenFinder.SearchOpen || !Parts.TokenFinder.Query.IsEmpty)
        {
            Parts.TokenFinder.CloseSearch();
        }
        else if (b.ScalingButtonTrigger)
        {
            b.OnScalingButtonFalse();
        }
    }

    /// <summary>Replaces the single view's picture by its neighbour in grid order; at either end nothing happens.</summary>
    public void StepSingleView(int direction)
    {
        var sic = Parts.SingleItemController;
        if (!sic.SingleItemTrigger || Parts.CollectionGroupController.CollectionGroupTrigger || sic.SpawnedObjects.Count != 1)
        {
            return;
        }
        var list = Parts.SquareGrid.PreviewPathList.AsEnumerable().Reverse().ToList();
        string current = sic.SpawnedObjects[0].Find("ImageFilePathText")!.Text!.Value;
        int index = list.IndexOf(current);
        int next = index + direction;
        if (index < 0 || next < 0 || next >= list.Count)
        {
            return;
        }
        Parts.DisplayChangeController.PreviewObjectDelete(sic.SpawnedObjects);
        Parts.SingleItemScrollController.ScrollPower = 0;
        sic.SingleItemShow(list[next]);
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
