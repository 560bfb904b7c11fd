using Vitrine.Engine;
using Vitrine.Node.Images;

namespace Vitrine.Tests.Gallery;

/// <summary>
/// The store of <see cref="LargeGridTests"/>: 5,000 tiny pictures, each its own colour, with their
/// reduced copies (25,000 files), written once for the class; each test's app starts on it.
/// </summary>
public sealed class LargeGridStore : IDisposable
{
    public const int Total = 5000;
    public static readonly string Owner = TestAddress.For("owner"), EndGifs = TestAddress.For("endgifs"), Big = TestAddress.For("big"), Few = TestAddress.For("few");

    private readonly StoreSeed _seed;

    public LargeGridStore()
    {
        DataDirectory = AppHarness.NewTempDirectory();
        _seed = new StoreSeed(DataDirectory);
        var paths = new List<string>();
        var gif = GifEncoder.Encode(8, 8, [255, 0, 0, 0, 0, 255],
            [new GifFrame(0, 0, 8, 8, new byte[64], 5, GifDisposal.None, null), new GifFrame(0, 0, 8, 8, Enumerable.Repeat((byte)1, 64).ToArray(), 5, GifDisposal.None, null)]);
        int index = 0;
        // The last collection in the board order comes first in the grid: the few pictures and GIFs sit at the top, two GIFs at the end.
        foreach (var (c, count, gifs) in new[] { (EndGifs, 2, 2), (Big, Total - 10, 0), (Few, 8, 2) })
        {
            string cdir = _seed.Collection(c, reducedFolders: true);
            for (int i = 0; i < count; i++, index++)
            {
                string name = i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture);
                var png = ImageCodec.EncodePng(new Painter(8, 8).FillRect(0, 0, 8, 8, Color.FromBytes((byte)(index % 256), (byte)(index / 256), 77)).Texture);
                File.WriteAllBytes(cdir + name + ".png", png);
                foreach (var size in StoreSeed.ReducedSizes)
                {
                    File.WriteAllBytes(cdir + size + "/" + name + ".png", png);
                }
                if (i < gifs)
                {
                    File.WriteAllBytes(cdir + name + ".gif", gif);
                    paths.Add(cdir + name + ".gif");
                }
                else
                {
                    paths.Add(cdir + name + ".png");
                }
            }
        }
        _seed.Owner(Owner, paths);
    }

    public string DataDirectory { get; }

    /// <summary>Writes the lists and preferences again, so a test starts as the first did (three columns, the owner current).</summary>
    public void Reset() => _seed.Write(Owner, columns: 3);

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
