/*
 * Steps the column control and full screen in the shared screen value. Other buttons' presses call
 * the closing methods first, so these also run when nothing was open.
 */
namespace Vitrine;

/// <summary>The column control and full screen.</summary>
public sealed partial class Buttons
{
    public void OnGridButtonTrue()
    {
        Show(v => v with { Columns = ColumnsMode.Open });
    }

    public void OnGridButtonFalse()
    {
        Show(v => v with { Columns = ColumnsMode.Closed });
        WatcherOn();
    }

    /// <summary>The column control's way of closing itself after a change was applied.</summary>
    public void GridButtonFalse() => OnGridButtonFalse();

    public void OnScalingButtonTrue()
    {
        Parts.Screen.Value = Parts.Screen.Value with { FullScreen = true };
        BI.PlaceScalingButton(fullScreen: true);
        if (Parts.GridInit.SpawnedObjects.Count > 0)
        {
            Parts.ScrollController.MovingEnd();
        }
    }

    public void OnScalingButtonFalse()
    {
        // Read before the next line clears the flag; otherwise the header would not be shown on a
        // real exit.
        bool leaving = Parts.Screen.Value.FullScreen;
        Parts.Screen.Value = Parts.Screen.Value with { FullScreen = false };
        BI.PlaceScalingButton(fullScreen: false);
        // With no spawned objects the scroll position is left alone.
        if (Parts.GridInit.SpawnedObjects.Count > 0)
        {
            var sc = Parts.ScrollController;
            sc.MovingEnd();
            if (!Input.IsHandheld)
            {
                sc.MovingContents(sc.MovingDistance(0));
            }
        }
        if (leaving)
        {
            Parts.Header.ShowNow();
        }
        // When another button's press closes full screen, its CommonPreparation then cancels this
        // check.
        WatcherOn();
    }
}
