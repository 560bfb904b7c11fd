/*
 * Joins fixed folder names and caller-supplied addresses onto StoreRoot, so the whole layout hangs
 * from one setting. MainDirPath normalises the root, the directory methods extend it, and the
 * per-address methods extend those. Nothing is cached: a changed StoreRoot shows in the next call,
 * while paths handed out earlier keep the old root.
 */
using System.Globalization;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Builds every path of the store as a text; touches no file.</summary>
public sealed partial class Path : Component
{
    public static Path P = null!;

    /// <summary>The directory that holds the store tree; set by the app builder.</summary>
    public static string StoreRoot { get; set; } = "";

    /// <summary>
    /// Publishes this instance through P; the path methods are static and work without it.
    /// </summary>
    public override void Awake()
    {
        Log.Info("Path");
        P = this;
    }

    /// <summary>
    /// Trims all trailing slashes before adding one, so "/data" and "/data//" both give "/data/".
    /// </summary>
    public static string MainDirPath() => StoreRoot.TrimEnd('/') + "/";

    public static string OwnersDirPath() => MainDirPath() + "OwnerAddress/";

    public static string ContractsDirPath() => MainDirPath() + "ContractAddress/";

    public static string NextUrlDirPath() => MainDirPath() + "NextUrl/";

    public static string InactiveContractDirPath() => MainDirPath() + "InactiveContractAddress/";

    public static string LastTransactionDirPath() => MainDirPath() + "LastTransaction/";

    public static string AllOwnerFilePath() => MainDirPath() + "AllOwnerAddresses.txt";

    public static string AllContractFilePath() => MainDirPath() + "AllContractAddresses.txt";

    public static string OwnerFilePath(string ownerAddress) => OwnersDirPath() + ownerAddress + ".txt";

    public static string ContractFilePath(string contractAddress) => ContractsDirPath() + contractAddress + ".txt";

    /// <summary>
    /// Shares its parent with ContractFilePath: "0xab" gives the directory "0xab/" beside the file
    /// "0xab.txt".
    /// </summary>
    public static string ContractDirPath(string contractAddress) => ContractsDirPath() + contractAddress + "/";

    /// <summary>
    /// The cast drops the fraction, so 128 and 128.9 share the directory "128/".
    /// </summary>
    public static string ContractMiniSizeDirPath(string contractAddress, float size) =>
        ContractDirPath(contractAddress) + ((int)size).ToString(CultureInfo.InvariantCulture) + "/";

    public static string NextUrlFilePath(string contractAddress) => NextUrlDirPath() + contractAddress + ".txt";

    public static string InactiveContractFilePath(string ownerAddress) => InactiveContractDirPath() + ownerAddress + ".txt";

    public static string LastTransactionFilePath(string ownerAddress) => LastTransactionDirPath() + ownerAddress + ".txt";
}
