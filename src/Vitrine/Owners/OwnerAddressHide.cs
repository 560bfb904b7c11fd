using Vitrine.Engine;

namespace Vitrine;
/// <summary>Hides or shows the owner address on the owner label.</summary>
public sealed class OwnerAddressHide : AppComponent
{

    public void OnButtonClick()
    {
        var oi = Parts.OwnerInit;
        string owner = Parts.Preferences.GetString("OwnerAddress");
        var label = oi.OwnerButtonText.Text!;
        if (owner == "")
        {
            // Nothing to hide: the label keeps saying "OwnerAddress".
            Parts.Buttons.OnOwnerButtonFalse();
            return;
        }
        bool hide = !label.Value.Contains(oi.HideText, StringComparison.Ordinal);
        Parts.Preferences.SetInt(OwnerInit.HiddenPreference, hide ? 1 : 0);
        // The label is written anew from the preference just set.
        label.Value = "";
        oi.ShowOwnerLabels();
        Parts.Buttons.OnOwnerButtonFalse();
    }
}
