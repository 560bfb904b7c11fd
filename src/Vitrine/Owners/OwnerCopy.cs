namespace Vitrine;

/// <summary>Copies the current owner's full address (select/copy state only).</summary>
public sealed class OwnerCopy : AppComponent
{

    public void OnButtonClick()
    {
        if (Parts.Screen.Value.Owner != OwnerMode.Copy)
        {
            return;
        }
        // The current owner itself, not a label: labels stay as they were while the address is hidden.
        string text = Parts.Owner.Address;
        if (text == "")
        {
            return;
        }
        Parts.CopyToClipboard.CopyAndSay(text);
    }
}
