namespace Vitrine;

/// <summary>Copies a board's contract address (copy mode).</summary>
public sealed class ContractCopy : BoardHandler
{
    public override void OnButtonClick()
    {
        if (Parts.Screen.Value.Collections != CollectionsMode.Copy || !Still)
        {
            return;
        }
        Parts.CopyToClipboard.CopyAndSay(Address);
    }
}
