using Vitrine.Engine;

namespace Vitrine.Tests;

/// <summary>
/// A store written by hand before the app starts: collections with their name files and
/// pictures, owners with their image lists, and the preferences naming the current owner.
/// Nothing is written until <see cref="Write"/>, except the pictures and collection folders.
/// </summary>
public sealed class StoreSeed
{
    private readonly List<string> _collections = new();
    private readonly List<(string Owner, List<string>? Lines)> _owners = new();

    public StoreSeed(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Root = Path.Combine(dataDirectory, VitrineApp.StoreFolder) + "/";
        Directory.CreateDirectory(Root);
    }

    public string DataDirectory { get; }

    /// <summary>The store folder, with its trailing slash.</summary>
    public string Root { get; }

    /// <summary>The sizes of the reduced copies, as folder names.</summary>
    public static readonly int[] ReducedSizes = [256, 128, 64, 32];

    /// <summary>
    /// Registers a collection and makes its picture folder (with the reduced-copy folders when
    /// asked); its name file holds <paramref name="name"/>, the address when none is given, or is
    /// not written when <paramref name="writeName"/> is false. Returns the picture folder with a slash.
    /// </summary>
    public string Collection(string contract, string? name = null, bool writeName = true, bool reducedFolders = false)
    {
        string folder = Root + "ContractAddress/" + contract + "/";
        Directory.CreateDirectory(folder);
        if (reducedFolders)
        {
            foreach (var size in ReducedSizes)
            {
                Directory.CreateDirectory(folder + size);
            }
        }
        if (writeName)
        {
            File.WriteAllText(Root + "ContractAddress/" + contract + ".txt", (name ?? contract) + "\n");
        }
        _collections.Add(contract);
        return folder;
    }

    /// <summary>A plain picture of one colour in a collection's folder; returns its full path.</summary>
    public string Picture(string contract, string fileName, int width, int height, Color color)
    {
        string path = Root + "ContractAddress/" + contract + "/" + fileName;
        File.WriteAllBytes(path, ImageCodec.EncodePng(new Painter(width, height).FillRect(0, 0, width, height, color).Texture));
        return path;
    }

    /// <summary>Registers an owner; with <paramref name="lines"/> its image list is written as they stand.</summary>
    public StoreSeed Owner(string owner, IEnumerable<string>? lines = null)
    {
        _owners.Add((owner, lines?.ToList()));
        return this;
    }

    /// <summary>
    /// Writes the owner and collection lists, the owners' image lists and the preferences
    /// (<paramref name="current"/> owner, and the column count when given). Returns the data directory.
    /// </summary>
    public string Write(string? current = null, int? columns = null)
    {
        if (_owners.Count > 0)
        {
            File.WriteAllText(Root + "AllOwnerAddresses.txt", string.Concat(_owners.Select(o => o.Owner + "\n")));
        }
        if (_collections.Count > 0)
        {
            File.WriteAllText(Root + "AllContractAddresses.txt", string.Concat(_collections.Select(c => c + "\n")));
        }
        if (_owners.Any(o => o.Lines != null))
        {
            Directory.CreateDirectory(Root + "OwnerAddress");
        }
        foreach (var (owner, lines) in _owners.Where(o => o.Lines != null))
        {
            File.WriteAllText(Root + "OwnerAddress/" + owner + ".txt", string.Concat(lines!.Select(l => l + "\n")));
        }
        if (current != null)
        {
            string preferences = columns is { } n
                ? $$"""{"OwnerAddress":"{{current}}","ColumnCount":{{n}}}"""
                : $$"""{"OwnerAddress":"{{current}}"}""";
            File.WriteAllText(Path.Combine(DataDirectory, VitrineApp.PreferencesFile), preferences);
        }
        return DataDirectory;
    }

    public static readonly string GridOwner = TestAddress.For("owner"), GridCollection = TestAddress.For("many");

    /// <summary>
    /// The plain grid: <see cref="GridOwner"/> holds <paramref name="pictures"/> 64 px pictures of
    /// <see cref="GridCollection"/>, current and shown in three columns; the other collections are registered, empty.
    /// </summary>
    public static string PlainGrid(string dataDirectory, int pictures, params string[] otherCollections)
    {
        var seed = new StoreSeed(dataDirectory);
        seed.Collection(GridCollection);
        var paths = Enumerable.Range(0, pictures)
            .Select(i => seed.Picture(GridCollection, i + ".png", 64, 64, Color.FromBytes((byte)(i * 4), 100, 200)))
            .ToList();
        foreach (var c in otherCollections)
        {
            seed.Collection(c);
        }
        seed.Owner(GridOwner, paths).Write(GridOwner, columns: 3);
        // The hidden-collection list as the desktop tests have always written it.
        return dataDirectory;
    }
}
