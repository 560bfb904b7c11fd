namespace Vitrine;

/// <summary>Fetches every collection again for the current owner (select/update state only).</summary>
public sealed class OwnerUpdate : AppComponent
{

    public void OnButtonClick()
    {
        if (Parts.Screen.Value.Owner != OwnerMode.Update)
        {
            return;
        }
        Parts.RefreshCoordinator.RequestOwnerRefresh();
    }
}
