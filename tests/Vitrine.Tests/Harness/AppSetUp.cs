namespace Vitrine.Tests;

/// <summary>Set-ups a test does on a running app, as the app itself would write them.</summary>
public static class AppSetUp
{
    /// <summary>Registers an owner with its empty image and hidden-collection lists; by default it becomes the current owner.</summary>
    public static void RegisterOwner(this AppParts parts, string owner, bool current = true)
    {
        parts.OwnerInit.OwnerRegistration(owner);
        parts.FileOperator.MakeOwnerFile(owner);
        parts.FileOperator.MakeInactiveContractsFile(owner);
        if (current)
        {
            parts.Preferences.SetString("OwnerAddress", owner);
        }
    }

    /// <summary>Registers a collection with its folder; with a name, its name file and the board's name too.</summary>
    public static void RegisterCollection(this AppParts parts, string contract, string? name = null)
    {
        parts.CollectionRegistry.ContractRegistration(contract);
        parts.FileOperator.MakeContractDir(contract);
        if (name != null)
        {
            parts.FileOperator.MakeContractFile(contract);
            parts.CollectionRegistry.NftCollectionNameRegistration(contract, name);
        }
    }
}
