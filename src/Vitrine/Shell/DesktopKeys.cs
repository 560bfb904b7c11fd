using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// The keys a desktop user expects: Esc closes one level per press, Left/Right step through the
/// single view, Ctrl+wheel and +/− change the column count. Each key acts only where it can act at
/// once; elsewhere it does nothing, so no key leaves an action pending.
/// </summary>
public sealed class DesktopKeys : Component
{
    public override void Update()
    {
        // A focused text field keeps its keys; Esc there leaves the field (the first level).
        if (Host.Events.FocusedInput != null)
        {
            return;
        }
        var crc = ContractReplaceController.CRC;
        if (crc.clickCancel || crc.isPressed)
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
    public static bool AnyModeOpen()
    {
        var b = Buttons.B;
        return SingleItemController.SIC.singleItemTrigger || CollectionGroupController.CGC.CollectionGroupTrigger
            || b.OwnerButtonSwitch != -1 || b.ContractButtonSwitch != -1 || b.CommonContractButtonSwitch != -1
            || b.ExportButtonSwitch != -1 || b.GridButtonTrigger;
    }

    /// <summary>Closes the innermost open level: a full view, else the open panels, else the full-screen mode.</summary>
    public static void Escape()
    {
        var b = Buttons.B;
        if (SingleItemController.SIC.singleItemTrigger || CollectionGroupController.CGC.CollectionGroupTrigger)
        {
            ScrollController.SC.scrollPower = 0;
            DisplayChangeController.PreviewObjectDelete(CollectionGroupController.CGC.spawnedObjects);
            DisplayChangeController.PreviewObjectDelete(SingleItemController.SIC.spawnedObjects);
            DisplayChangeController.SCC.DisplayCancel();
        }
        else if (AnyModeOpen())
        {
            Buttons.HideAll();
        }
        else if (b.ScalingButtonTrigger)
        {
            b.OnScalingButtonFalse();
        }
    }

    /// <summary>Replaces the single view's picture by its neighbour in grid order; at either end nothing happens.</summary>
    public static void StepSingleView(int direction)
    {
        var sic = SingleItemController.SIC;
        if (!sic.singleItemTrigger || CollectionGroupController.CGC.CollectionGroupTrigger || sic.spawnedObjects.Count != 1)
        {
            return;
        }
        var list = SquareGrid.SG.previewPathList.AsEnumerable().Reverse().ToList();
        string current = sic.spawnedObjects[0].Find("ImageFilePathText")!.Text!.Value;
        int index = list.IndexOf(current);
        int next = index + direction;
        if (index < 0 || next < 0 || next >= list.Count)
        {
            return;
        }
        DisplayChangeController.PreviewObjectDelete(sic.spawnedObjects);
        SingleItemScrollController.SISC.scrollPower = 0;
        sic.SingleItemShow(list[next]);
    }

    /// <summary>One column more or fewer, through the column control, while no view or panel is open.</summary>
    public static void StepColumns(int delta)
    {
        // The grid may be refilling from the last step; a quick second press still counts.
        if (AnyModeOpen())
        {
            return;
        }
        GridChangeController.GCC.StepColumns(delta);
    }
}
