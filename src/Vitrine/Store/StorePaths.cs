using System.Globalization;

namespace Vitrine;

/// <summary>Builds every path of the store as a text; touches no file.</summary>
public sealed partial class StorePaths : AppComponent
{

    /// <param name="storeRoot">The directory that holds the store tree.</param>
    public StorePaths(string storeRoot) => StoreRoot = storeRoot;

    /// <summary>The directory that holds the store tree.</summary>
    public string StoreRoot { get; }

    /// <summary>The image directories as read once per start and kept current (see <see cref="StoreListing"/>).</summary>
    public StoreListing Listing { get; } = new();

    public override void Awake()
    {
        Listing.Log = Parts.Log;
        Parts.Log.Info("Store at " + MainDirPath());
    }

    public string MainDirPath() => StoreRoot.TrimEnd('/') + "/";

    public string OwnersDirPath() => MainDirPath() + "OwnerAddress/";

    public string ContractsDirPath() => MainDirPath() + "ContractAddress/";

    public string NextUrlDirPath() => MainDirPath() + "NextUrl/";

    public string InactiveContractDirPath() => MainDirPath() + "InactiveContractAddress/";

    public string LastTransactionDirPath() => MainDirPath() + "LastTransaction/";

    public string AllOwnerFilePath() => MainDirPath() + "AllOwnerAddresses.txt";

    public string AllContractFilePath() => MainDirPath() + "AllContractAddresses.txt";

    /// <summary>What the page walks found last, per collection: tokens, or once no tokens (<see cref="EmptyPageRule"/>).</summary>
    public string TokenWalksFilePath() => MainDirPath() + "TokenWalks.txt";

    public string OwnerFilePath(string ownerAddress) => OwnersDirPath() + ownerAddress + ".txt";

    public string ContractFilePath(string contractAddress) => ContractsDirPath() + contractAddress + ".txt";

    public string ContractDirPath(string contractAddress) => ContractsDirPath() + contractAddress + "/";

    /// <summary>The sizes of the reduced copies kept beside each contract's images.</summary>
    public static readonly float[] MiniSizes = [256f, 128f, 64f, 32f];

    public string ContractMiniSizeDirPath(string contractAddress, float size) =>
        ContractDirPath(contractAddress) + ((int)size).ToString(CultureInfo.InvariantCulture) + "/";

    public string NextUrlFilePath(string contractAddress) => NextUrlDirPath() + contractAddress + ".txt";

    public string InactiveContractFilePath(string ownerAddress) => InactiveContractDirPath() + ownerAddress + ".txt";

    public string LastTransactionFilePath(string ownerAddress) => LastTransactionDirPath() + ownerAddress + ".txt";

    /// <summary>Where a collection discovery keeps how far it read an owner's history (its directory is made on first write).</summary>
    public string DiscoveredFilePath(string ownerAddress) => MainDirPath() + "Discovered/" + ownerAddress + ".txt";

    private const string ContractsDirName = "ContractAddress/";

    /// <summary>
    /// The line an image list holds for an image: its path relative to the store root, so a
    /// copied or moved data directory keeps its lists. A path outside the store stays as it is.
    /// </summary>
    public string ImageEntry(string imagePath)
    {
        string main = MainDirPath();
        return imagePath.StartsWith(main, StringComparison.Ordinal) ? imagePath[main.Length..] : imagePath;
    }

    /// <summary>
    /// The absolute path an image-list line names under today's store root. Lines of older stores
    /// hold absolute paths: one that points into a "store/ContractAddress/" tree anywhere is read
    /// relative to that tree. A relative line that would leave the store gives null.
    /// </summary>
    public string? ImagePathFromEntry(string entry)
    {
        string main = MainDirPath();
        string relative;
        if (entry.StartsWith(main, StringComparison.Ordinal))
        {
            relative = entry[main.Length..];
        }
        else if (entry.StartsWith('/'))
        {
            string tree = "/" + VitrineApp.StoreFolder + "/" + ContractsDirName;
            int at = entry.LastIndexOf(tree, StringComparison.Ordinal);
            if (at < 0)
            {
                // Not a cached image of any store; nothing shows or deletes it.
                return entry;
            }
            relative = entry[(at + VitrineApp.StoreFolder.Length + 2)..];
        }
        else
        {
            relative = entry;
        }
        return IsSafeRelative(relative) ? main + relative : null;
    }

    /// <summary>The collection an image path belongs to: the directory under "ContractAddress/" of the store root.</summary>
    public string? ContractOfImagePath(string path)
    {
        string main = MainDirPath();
        ReadOnlySpan<char> relative;
        if (path.StartsWith(main, StringComparison.Ordinal))
        {
            relative = path.AsSpan(main.Length);
        }
        else if (!path.StartsWith('/'))
        {
            relative = path;
        }
        else
        {
            // A path of another store: its own tree is the last "ContractAddress/" in it.
            int at = path.LastIndexOf("/" + ContractsDirName, StringComparison.Ordinal);
            if (at < 0)
            {
                return null;
            }
            relative = path.AsSpan(at + 1);
        }
        if (!relative.StartsWith(ContractsDirName, StringComparison.Ordinal))
        {
            return null;
        }
        int end = relative[ContractsDirName.Length..].IndexOf('/');
        if (end < 0)
        {
            return null;
        }
        var contract = relative.Slice(ContractsDirName.Length, end);
        // Asked for every cell and list line, mostly of the same few collections: the last answer is reused.
        var last = _lastContract;
        if (last != null && contract.SequenceEqual(last))
        {
            return last;
        }
        string text = contract.ToString();
        if (!AddressRule.IsPlain(text))
        {
            return null;
        }
        _lastContract = text;
        return text;
    }

    private volatile string? _lastContract;

    /// <summary>True when a path, with "." and ".." resolved, lies inside the store root.</summary>
    public bool IsInsideStore(string path)
    {
        string root = Path.GetFullPath(MainDirPath());
        string full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
    }

    private static bool IsSafeRelative(ReadOnlySpan<char> relative)
    {
        if (relative.Length == 0 || relative.StartsWith('/'))
        {
            return false;
        }
        // Every image-list line passes here: the parts are looked at in place, none is copied.
        foreach (var range in relative.Split('/'))
        {
            var part = relative[range];
            if (part.IsEmpty || part is "." or ".." || part.ContainsAny('\\', '\0'))
            {
                return false;
            }
        }
        return true;
    }
}
