namespace Vitrine;

public sealed partial class ContractSaver
{
    /// <summary>Starts a refresh of type "Owner" over every registered collection.</summary>
    public void InitializeToInputOwner()
    {
        Log.Info("InputOwnerが初期化されました");
        type = "Owner";
        searchContractList = new List<string>();
    }

    /// <summary>Scans one collection for the registered owners' tokens.</summary>
    public void ImageLoader(string contractAddress)
    {
        switch (type)
        {
            case "Owner" or "Contract":
                BoardInit.B.NoteComment("Requesting NFT image...", false, true);
                break;
            case "Update":
                BoardInit.B.NoteComment("Updating...", false, true);
                break;
        }
    }
}
