/*
 * Checks calculations with known answers: copy sizes, square crops, resized dimensions, grid
 * positions, cache file names and the transaction walk. The first three call static methods with
 * plain numbers and need no app. The others start an AppHarness only to reach the part that holds
 * the rule, set up the little state it reads, and call it directly without running frames.
 */
using System.Text.Json;
using Vitrine.Engine;

namespace Vitrine.Tests.Gallery;

/// <summary>Pure rules of the grid, the cache names, the scaling and the watcher's walk, by table.</summary>
public class GeometryTests
{
    /// <summary>
    /// The copy must be strictly larger than the cell: 255.9 takes 256, but 256 itself goes up to
    /// 512. Above that 512 is the ceiling, so 600 gets a copy smaller than the cell.
    /// </summary>
    [Theory]
    [InlineData(600f, 512f)]
    [InlineData(256f, 512f)]
    [InlineData(255.9f, 256f)]
    [InlineData(100f, 128f)]
    [InlineData(20f, 32f)]
    public void The_cell_loads_the_smallest_copy_still_larger_than_itself(float width, float size) =>
        Assert.Equal(size, SquareGrid.ChooseSize(width));

    /// <summary>
    /// The shorter side sets the square. For 200 by 100 it covers 100 / 200 = 0.5 of the width, and
    /// the other half is split evenly, so x starts at 0.25.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(100, 200, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(300, 300, 0f, 0f, 1f, 1f)]
    public void Cells_show_the_centred_square(int w, int h, float x, float y, float uw, float uh) =>
        Assert.Equal(new UvRect(x, y, uw, uh), SquareGrid.SquareCrop(w, h));

    /// <summary>
    /// The longer side becomes the given size and the other follows: 333 * 256 / 1000 = 85.2 gives
    /// 85. The last two rows pin the rounding, 2.5 to 2 and 3.5 to 4. A picture already within the
    /// size keeps its dimensions.
    /// </summary>
    [Theory]
    [InlineData(512, 384, 256, 256, 192)]
    [InlineData(1000, 333, 256, 256, 85)]
    [InlineData(200, 100, 256, 200, 100)]
    [InlineData(200, 100, 32, 32, 16)]
    [InlineData(2000, 1000, 512, 512, 256)]
    [InlineData(100, 5, 50, 50, 2)]
    [InlineData(100, 7, 50, 50, 4)]
    public void Resizing_keeps_the_shape_rounds_halves_to_even_and_never_enlarges(int w, int h, float size, int nw, int nh)
    {
        var t = ImageCodec.Resize(new Texture(w, h), size);
        Assert.Equal((nw, nh), (t.Width, t.Height));
    }

    /// <summary>
    /// The cases fit (images / columns + 2) * columns in whole-number division. Nine images fill
    /// three rows and get two spare; ten need four and get one. An images value of -1 means no
    /// owner is set up at all.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 15)]
    [InlineData(10, 3, 15)]
    [InlineData(0, 4, 8)]
    [InlineData(-1, 3, 6)]
    public void Grid_positions_hold_one_or_two_spare_rows(int images, int columns, int positions)
    {
        using var app = new AppHarness(width: 720, height: 1280);
        if (images >= 0)
        {
            app.Parts.OwnerInit.OwnerRegistration(TestAddress.For("o"));
            FileOperator.FileOverWrite(Enumerable.Range(0, images).Select(i => "/x/" + i), app.Parts.StorePaths.OwnerFilePath(TestAddress.For("o")));
            app.Parts.Preferences.SetString("OwnerAddress", TestAddress.For("o"));
        }
        var gi = app.Parts.GridInit;
        gi.ImageSize(columns);
        gi.ImagePosition(columns);
        Assert.Equal(positions, gi.GridPositionXList.Count);
        float pitch = 720f / columns;
        // The pitch is 240 here and the picture slightly narrower, about 237.6, which leaves a gap
        // between cells.
        Assert.Equal(pitch / 1.01f, gi.ImageWidth, 3);
        // Positions are cell centres measured from the canvas's middle: 120 - 360 = -240 for the
        // first column.
        Assert.Equal(pitch * 0.5f - 360, gi.GridPositionXList[0], 3);
        // Row 0 touches the header's bottom edge (y = 384 on a 1280-high canvas).
        Assert.Equal(384 - gi.ImageHeight / 2, gi.GridPositionYList[0], 3);
        // The lists run row by row, so index columns is the first cell of the second row, one
        // pitch lower.
        Assert.Equal(gi.GridPositionYList[0] - pitch, gi.GridPositionYList[columns], 3);
    }

    [Fact]
    public void Cache_names_number_repeated_urls_per_owner_and_never_hold_a_slash()
    {
        using var app = new AppHarness();
        var cs = app.Parts.RefreshCoordinator;
        // Numbering goes on from these counts, so they are emptied to make the first name below
        // end in 1.
        cs.ImagesUrlCount.Clear();
        string dir = app.Parts.StorePaths.ContractDirPath("C");
        Assert.Equal(dir + "NS5wbmdfMQ==.png", cs.UrlToFilePath("o", "https://h/a/5.png", "C"));
        // The same owner and URL again gives a new number and so a new file; another owner starts
        // from 1 and gets the first name back.
        Assert.Equal(dir + "NS5wbmdfMg==.png", cs.UrlToFilePath("o", "https://h/a/5.png", "C"));
        Assert.Equal(dir + "NS5wbmdfMQ==.png", cs.UrlToFilePath("other", "https://h/a/5.png", "C"));
        // "???" encodes to a Base64 text with "/", which becomes "_".
        string encoded = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("???_1"));
        Assert.Contains('/', encoded);
        Assert.Equal(dir + encoded.Replace('/', '_') + ".png", cs.UrlToFilePath("o", "https://h/???", "C"));
        Assert.Equal(dir + "XzE=.png", cs.UrlToFilePath("o", "no-slash", "C"));
    }

    /// <summary>
    /// Builds transactions that each touch one contract. The raw_log value is itself JSON held in a
    /// string, hence the inner Serialize.
    /// </summary>
    private static List<JsonElement> Txs(params (string Hash, string Touched)[] txs) =>
        txs.Select(t => JsonDocument.Parse(JsonSerializer.Serialize(new
        {
            txhash = t.Hash,
            raw_log = JsonSerializer.Serialize(new[] { new { events = new[] { new { type = "wasm", attributes = new[] { new { key = "_contract_address", value = t.Touched } } } } } }),
        })).RootElement).ToList();

    [Fact]
    public void The_watcher_walks_back_to_the_stored_hash_and_collects_registered_collections_once()
    {
        using var app = new AppHarness();
        foreach (var c in new[] { TestAddress.For("c1"), TestAddress.For("c2"), TestAddress.For("c3") })
        {
            app.Parts.CollectionRegistry.ContractRegistration(c);
        }
        var lt = app.Parts.LastTransaction;
        lt.UpdateContractAddressList = new();
        // N1 adds c2, N2 touches an unregistered address and is skipped, and H is the stored hash,
        // where the walk ends, so c3 behind it is not reached.
        lt.MakeUpdateContractAddressList(Txs(("N1", TestAddress.For("c2")), ("N2", TestAddress.For("zz")), ("H", TestAddress.For("c2")), ("X", TestAddress.For("c3"))), "H");
        Assert.Equal([TestAddress.For("c2")], lt.UpdateContractAddressList);
        // With no stored hash the walk covers the whole list, and what it finds is appended to the
        // earlier result.
        lt.MakeUpdateContractAddressList(Txs(("N1", TestAddress.For("c1")), ("X", TestAddress.For("c3"))), "");
        Assert.Equal([TestAddress.For("c2"), TestAddress.For("c1"), TestAddress.For("c3")], lt.UpdateContractAddressList);
    }
}
