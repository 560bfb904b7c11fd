namespace Vitrine;

/// <summary>The wallet button's modes: copy, update and delete the current owner.</summary>
public sealed partial class Buttons
{
    public void OnOwnerButtonCopy() => OpenOwnerMode(OwnerMode.Copy);

    public void OnOwnerButtonUpdate() => OpenOwnerMode(OwnerMode.Update);

    public void OnOwnerButtonDelete()
    {
        if (!Show(v => v with { Owner = OwnerMode.Delete }))
        {
            ShowOwnerPanel();
        }
    }

    private void OpenOwnerMode(OwnerMode mode)
    {
        // A new owner registered while the panel is open shows the panel again for it.
        if (!Show(v => v with { Owner = mode }))
        {
            ShowOwnerPanel();
        }
        Parts.OwnerEditDecisionButton.DecisionButtonFalse();
        Parts.OwnerDeleteToggle.DeleteOff();
    }

    private void ShowOwnerPanel()
    {
        BI.ShowModes(Parts.Screen.Value);
        Board.ShowPanelStatus(Parts.Screen.Value);
        OI.ShowPanel();
    }

    public void OnOwnerButtonFalse()
    {
        Show(v => v with { Owner = OwnerMode.Closed });
        Parts.OwnerEditDecisionButton.DecisionButtonFalse();
        Parts.OwnerDeleteToggle.DeleteOff();
        WatcherOn();
    }
}
