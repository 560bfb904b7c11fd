namespace Vitrine;

/// <summary>Copies a board's contract address (copy mode).</summary>
public sealed class ContractCopy : BoardHandler
{

    public override void Awake()
    {
        base.Awake();
        if (Element == null)
        {
        }
    }

    public override void OnButtonClick()
    {
        if (Parts.Screen.Value.Collections != CollectionsMode.Copy || !Still)
        {
            return;
        }
        Parts.CopyToClipboard.CopyTextToClipboard(Address);
        Parts.BoardInit.NoteComment("Copied\n" + Address, true, false);
    }
}
