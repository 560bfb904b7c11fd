namespace Vitrine;

/// <summary>Hides or shows the owner address on the owner label.</summary>
public sealed class OwnerAddressHide : AppComponent
{

    public void OnButtonClick()
    {
        if (!Parts.Owner.IsSet)
        {
            // Nothing to hide: the label keeps saying there is no wallet.
            Parts.Buttons.OnOwnerButtonFalse();
            return;
        }
        Parts.OwnerInit.ToggleMask();
        Parts.Buttons.OnOwnerButtonFalse();
    }
}
