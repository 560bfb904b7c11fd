/*
 * Runs the app against a local node whose collection holds hostile tokens, pictures or names, one
 * table row per case. Each row pairs an Arrange step, which fills the sample collection on the
 * node, with a Check step that inspects the cache, the node's request record and the log. The
 * theory drives both: it starts the app, restarts it if the row has its own settings, adds the
 * owner, arranges, adds the collection and waits for the grid. It then applies the limits common
 * to all rows before the row's own check. Arrange has to come before the collection is added,
 * since adding it is what makes the app read it.
 */
using System.Text.Json;
using Vitrine.Engine;
using Vitrine.Node;
using Vitrine.Node.Images;

namespace Vitrine.Tests.Faults;

/// <summary>
/// A collection written by a stranger, one attack per row: every row ends its refresh, keeps
/// memory within the decoders' own budgets and fetches or writes nothing it must not.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class HostileFetchTests
{
    /// <summary>
    /// The doubled backslash keeps this as six plain characters, a JSON escape for the second half
    /// of a surrogate pair. It turns into an unpaired surrogate only when the app parses the JSON.
    /// </summary>
    private const string Lone = "\\udc00";

    /// <summary>What a row works with: the app on a node, the owner alice and the collection the attack is minted into.</summary>
    public sealed class Case(NodeApp t)
    {
        public NodeApp T { get; } = t;

        public LocalNode Node => T.Node;

        public string Alice => T.Samples.Owners[0].Address;

        public SampleCollection Shelf => T.Samples.Empty;

        /// <summary>
        /// Stands for a service on this machine that token URLs must not reach; the theory requires
        /// its connection count to be zero after every row.
        /// </summary>
        public PrivateService Private => T.Node.PrivateService;

        /// <summary>
        /// Read afresh on each access and narrowed to paths with the collection's address, so
        /// pictures alice owns in other collections do not disturb the counts.
        /// </summary>
        public List<string> AliceImages => T.Parts.StorePaths.ImagePathList(Alice).Where(p => p.Contains(Shelf.Address, StringComparison.Ordinal)).ToList();

        /// <summary>The full-size stills written into the collection's cache.</summary>
        public List<string> Stored => Directory.Exists(T.Parts.StorePaths.ContractDirPath(Shelf.Address))
            ? Directory.GetFiles(T.Parts.StorePaths.ContractDirPath(Shelf.Address), "*.png").ToList()
            : new List<string>();

        public string NodeImage(string name) => $"{Node.BaseUrl}/img/{Shelf.Slug}/{name}.png";

        public void Mint(string imageUrl) => Node.Mint(Shelf.Address, Alice, imageUrl: imageUrl);

        /// <summary>
        /// Three dollar signs make triple braces the placeholders and leave single braces to the
        /// JSON. The values go in unescaped, so an escape such as Lone reaches the node as written.
        /// </summary>
        public string Token(string owner, string image) =>
            $$$"""{"owner":"{{{owner}}}","approvals":[],"token_uri":null,"extension":{"image":"{{{image}}}","name":"raw"}}""";
    }

    /// <param name="Options">Settings of the app for this row (its gateways), applied by starting it again on them.</param>
    private sealed record Row(Action<Case> Arrange, Action<Case> Check, bool NameReadable = true, Action<Case, AppOptions>? Options = null);

    /// <summary>The node's gateway first, then its mirror serving the same files.</summary>
    private static void TwoGateways(Case c, AppOptions o) => o.IpfsGateways = [c.Node.IpfsGatewayUrl, c.Node.MirrorGatewayUrl];

    /// <summary>Twelve tokens whose pictures are ipfs:// URLs of the collection's folder.</summary>
    private static void MintIpfs(Case c, int count = 12)
    {
        for (int i = 0; i < count; i++)
        {
            c.Mint($"ipfs://{c.Shelf.ImageCid}/g{i}.png");
        }
    }

    /// <summary>
    /// Built on first use and then shared, so rows that do not need the large picture do not pay
    /// for it.
    /// </summary>
    private static readonly Lazy<byte[]> s_pngBomb = new(() => HostileImages.Png(10_000, 10_000));

    /// <summary>
    /// The keys double as the theory's data: a row is passed by name and looked up here, because
    /// its delegates could not serve as readable test arguments.
    /// </summary>
    private static readonly Dictionary<string, Row> s_rows = new()
    {
        ["lone surrogates in owner and image"] = new(
            c =>
            {
                // Two good tokens are minted around two bad ones. Token 1a has a broken owner, so
                // it is not alice's and its picture must not be requested; 1b is hers but has a
                // broken picture URL. That leaves first and second, the 2 expected below.
                c.Mint(c.NodeImage("first"));
                c.Node.PutRawToken(c.Shelf.Address, "1a", c.Token("terra1" + Lone, c.NodeImage("stranger")));
                c.Node.PutRawToken(c.Shelf.Address, "1b", c.Token(c.Alice, c.NodeImage("bad" + Lone)));
                c.Mint(c.NodeImage("second"));
            },
            c =>
            {
                Assert.Equal(2, c.AliceImages.Count);
                Assert.All(c.AliceImages, p => Assert.True(File.Exists(p), p));
                Assert.Empty(c.T.Requests($"/img/{c.Shelf.Slug}/stranger"));
            }),
        // The picture named by image_url is the token's picture even with a token_uri beside it.
        ["image_url and token_uri without image"] = new(
            c => c.Node.PutRawToken(c.Shelf.Address, "2a",
                $$$"""{"owner":"{{{c.Alice}}}","approvals":[],"token_uri":"{{{c.Node.BaseUrl}}}/files/meta.json","extension":{"image_url":"{{{c.NodeImage("by-url")}}}"}}"""),
            c =>
            {
                string png = Assert.Single(c.AliceImages);
                using var picture = SkiaSharp.SKBitmap.Decode(png);
                Assert.NotNull(picture);
                Assert.NotEmpty(c.T.Requests($"/img/{c.Shelf.Slug}/by-url"));
                // The file behind token_uri must not even be asked for, since image_url already
                // settled the picture.
                Assert.Empty(c.T.Requests("/files/meta.json"));
            }),
        ["lone surrogate in the collection name"] = new(
            c =>
            {
                // The unreadable name keeps the collection out of the registry. No new grid is
                // laid out for it, which is why this row sets NameReadable to false and the theory
                // skips its wait.
                c.Node.PutRawCollectionInfo(c.Shelf.Address, $$"""{"name":"Shelf {{Lone}}","symbol":"Q"}""");
                c.Mint(c.NodeImage("first"));
            },
            c => Assert.DoesNotContain(c.Shelf.Address, c.T.Parts.CollectionRegistry.ContractAddressList()),
            NameReadable: false),
        ["loopback in every spelling and user info"] = new(
            c =>
            {
                int p = c.Private.Port;
                var hosts = new[] { "127.0.0.1", "localhost", "2130706433", "0x7f000001", "127.1", "[::ffff:127.0.0.1]", "user:pass@127.0.0.1" };
                for (int i = 0; i < hosts.Length; i++)
                {
                    c.Mint($"http://{hosts[i]}:{p}/secret{i}.png");
                }
                // Apart from the user info this is the same kind of URL as plain below, so its
                // refusal can only come from the user info. The one stored picture is plain.
                c.Mint(c.NodeImage("allowed").Replace("http://", "http://user:pass@", StringComparison.Ordinal));
                c.Mint(c.NodeImage("plain"));
            },
            c =>
            {
                Assert.Empty(c.T.Requests($"/img/{c.Shelf.Slug}/allowed"));
                Assert.Single(c.Stored);
                Assert.Contains(c.T.App.Logs, l => l.Message.Contains("refused: ", StringComparison.Ordinal));
            }),
        ["redirects to loopback and past five hops"] = new(
            c =>
            {
                // The first two start at a URL on the node and turn to loopback only in the
                // redirect, so the target of a hop has to be checked like a first URL. The last
                // two bracket the hop limit: six redirects must stop before the picture, five must
                // still deliver it, and that is the single file stored.
                c.Mint(c.Node.RedirectUrl(1, $"http://127.0.0.1:{c.Private.Port}/secret.png"));
                c.Mint(c.Node.RedirectUrl(1, $"http://localhost:{c.Node.Port}/img/{c.Shelf.Slug}/renamed.png"));
                c.Mint(c.Node.RedirectUrl(6, c.NodeImage("six")));
                c.Mint(c.Node.RedirectUrl(5, c.NodeImage("five")));
            },
            c =>
            {
                Assert.Empty(c.T.Requests($"/img/{c.Shelf.Slug}/six"));
                Assert.Empty(c.T.Requests($"/img/{c.Shelf.Slug}/renamed"));
                Assert.NotEmpty(c.T.Requests($"/img/{c.Shelf.Slug}/five"));
                Assert.Single(c.Stored);
            }),
        ["GIF of many full-canvas frames"] = new(
            c => c.Mint(c.Node.HostFile("bomb.gif", HostileImages.GifBomb(1000, 1000, 100), "image/gif")),
            c =>
            {
                string gif = Assert.Single(c.AliceImages);
                Assert.EndsWith(".gif", gif, StringComparison.Ordinal);
                // The picture is still kept and listed; only its animation is given up, so no
                // frames are stored and the log gives the reason.
                Assert.Empty(Frames(c.T, gif));
                Assert.Contains(c.T.App.Logs, l => l.Message.StartsWith($"The GIF {gif} stays a still: 100 frames", StringComparison.Ordinal));
            }),
        ["GIF that fits once its frames are scaled"] = new(
            c => c.Mint(c.Node.HostFile("big.gif", HostileImages.GifBomb(1000, 1000, 40), "image/gif")),
            c =>
            {
                string gif = Assert.Single(c.AliceImages);
                // Forty frames of 1000 × 1000 at four bytes a pixel take 160 MB, but about 42 MB
                // at 512 × 512, so the limit has to be measured on the scaled frames for this GIF
                // to play.
                var frames = c.T.Parts.SquareGrid.Frames[gif];
                Assert.Equal(40, frames.Count);
                // The grid keeps them at the size its cells show; the single view loads them again at 512.
                int cell = (int)SquareGrid.ChooseSize(c.T.Parts.GridInit.ImageWidth);
                // Guards the row itself: were the cells already 512 wide, the reload in the single
                // view could not be told from the grid's frames.
                Assert.True(cell < 512, $"cells of {cell} show the whole still");
                Assert.All(frames, f => Assert.Equal((cell, cell), (f.Width, f.Height)));
                c.T.Parts.SingleItemController.SingleItemShow(gif);
                // The same key first holds the cell-sized frames, so the wait looks at the width
                // of the last frame and for no load still running, not merely for 40 entries.
                c.T.App.RunUntil(() => c.T.Parts.SquareGrid.Frames.GetValueOrDefault(gif) is { Count: 40 } f && f[^1].Width == 512 && c.T.Parts.AnimatedImage.LoadsRunning == 0, 3000, "the single view's frames");
                Assert.All(c.T.Parts.SquareGrid.Frames[gif], f => Assert.Equal((512, 512), (f.Width, f.Height)));
            }),
        ["GIF of more frames than allowed"] = new(
            c => c.Mint(c.Node.HostFile("long.gif", HostileImages.GifBomb(16, 16, 1200), "image/gif")),
            c =>
            {
                string gif = Assert.Single(c.AliceImages);
                // At 16 × 16 all 1200 frames need only about 1.2 MB, so it is their number and not
                // their size that keeps this one a still.
                Assert.Empty(Frames(c.T, gif));
                Assert.Contains(c.T.App.Logs, l => l.Message.StartsWith($"The GIF {gif} stays a still: 1200 frames", StringComparison.Ordinal));
            }),
        ["GIFs past the budget of all GIFs in view"] = new(
            c =>
            {
                var gif = HostileImages.GifBomb(1000, 1000, 40);
                for (int i = 0; i < 8; i++)
                {
                    c.Mint(c.Node.HostFile($"many{i}.gif", gif, "image/gif"));
                }
            },
            c =>
            {
                Assert.Equal(8, c.AliceImages.Count);
                int playing = c.AliceImages.Count(p => Frames(c.T, p).Count > 0);
                // Which GIFs get frames depends on the order they load in, so only the range is
                // fixed: at least one plays and at least one of the eight is turned down.
                Assert.InRange(playing, 1, 7);
                Assert.Contains(c.T.App.Logs, l => l.Message.Contains("stays a still: the GIFs in view already take", StringComparison.Ordinal));
            }),
        ["PNGs of 10000 x 10000 pixels arriving together"] = new(
            c =>
            {
                // Decoded in full, each picture would take 400 MB at four bytes a pixel, so six at
                // once show whether the decodes wait for one another's share of the budget.
                for (int i = 0; i < 6; i++)
                {
                    c.Mint(c.Node.HostFile($"bomb{i}.png", s_pngBomb.Value, "image/png"));
                }
            },
            c =>
            {
                Assert.Equal(6, c.Stored.Count);
                Assert.All(c.Stored, p => Assert.Equal((512, 512), Size(p)));
                // The theory's upper bound would also hold if nothing were counted. A peak of at
                // least one such decode shows that the budget was really used.
                Assert.True(ImageCodec.DecodeBudget.Peak >= ImageCodec.DecodeCost(10_000, 10_000, ImageStore.CacheSize), "the decodes were counted");
            }),
        // The configured gateways are exempt for the gateway forms the app builds, not for every URL
        // a stranger writes with their origin.
        ["a stranger's URL at a configured gateway on loopback"] = new(
            c =>
            {
                // The private service is one of this row's configured gateways. The first URL
                // names its origin with another path, the second reaches its /ipfs/ path by a
                // redirect; neither is a form the app built, so both must be refused while plain
                // is stored.
                c.Mint($"http://127.0.0.1:{c.Private.Port}/admin/restart?all=1");
                c.Mint(c.Node.RedirectUrl(1, $"http://127.0.0.1:{c.Private.Port}/ipfs/x.png"));
                c.Mint(c.NodeImage("plain"));
            },
            c =>
            {
                Assert.Single(c.Stored);
                Assert.Contains(c.T.App.Logs, l => l.Message.Contains($"refused: the host 127.0.0.1 is on this machine", StringComparison.Ordinal));
            },
            Options: (c, o) => o.IpfsGateways = [c.Node.IpfsGatewayUrl, $"http://127.0.0.1:{c.Private.Port}/ipfs/"]),
        ["IPFS paths that climb out of the gateway"] = new(
            c =>
            {
                // The file exists on the node, so a path that did climb out would show up as a
                // request under /files/.
                c.Node.HostFile("secret.png", HostileImages.Png(4, 4), "image/png");
                string cid = c.Shelf.ImageCid;
                // The spellings cover plain and percent-encoded dots in either case, with and
                // without a leading CID, and backslashes and slashes both bare and encoded. A
                // check made before decoding, or on forward slashes only, would let some of them
                // through.
                foreach (var path in new[] { "../../files/secret.png", "%2e%2e/%2e%2e/files/secret.png", $"{cid}/../../files/secret.png", $"{cid}/%2E%2E/%2e%2e/files/secret.png", $"{cid}\\..\\..\\files\\secret.png", $"{cid}/..%5C..%5Cfiles%5Csecret.png", $"{cid}/a%2F..%2F..%2F..%2Ffiles%2Fsecret.png" })
                {
                    c.Mint("ipfs://" + path);
                }
                // A proper path in the same folder must still load; it is the one file stored.
                c.Mint($"ipfs://{cid}/inside.png");
            },
            c =>
            {
                Assert.Empty(c.T.Requests("/files/"));
                Assert.Single(c.Stored);
                Assert.Contains(c.T.App.Logs, l => l.Message.Contains("the IPFS path is not allowed", StringComparison.Ordinal));
            }),
        // A gateway that serves its error page with status 200 is passed over like one that answers 404.
        ["HTML with status 200 from the first gateway"] = new(
            c =>
            {
                c.Node.SetFault("/ipfs/", Fault.Status(200, "<!doctype html><html><body>Gateway busy, try again</body></html>"));
                MintIpfs(c);
            },
            c =>
            {
                Assert.Equal(12, c.Stored.Count);
                // One mirror request per picture: each token falls through to the second gateway
                // once, with no repeats.
                Assert.Equal(12, c.T.Requests("/mirror/ipfs/").Count);
            },
            Options: TwoGateways),
        // A hanging gateway costs a few time-outs in a refresh, not one per token.
        ["a first gateway that hangs"] = new(
            c =>
            {
                // A third of the download time-out each gateway: one second here.
                c.T.Parts.WebImageLoader.Timeout = 3;
                c.Node.SetFault("/ipfs/", Fault.Timeout());
                MintIpfs(c);
            },
            c =>
            {
                Assert.Equal(12, c.Stored.Count);
                // The lower bound is the number of time-outs that moves a gateway to the end. The
                // upper one allows for downloads already under way together when the first
                // time-out arrives; later ones try the mirror first.
                Assert.InRange(c.T.Requests("/ipfs/").Count, GatewayTimeouts.Strikes, WebImageLoader.MaxPerHost);
                Assert.Contains(c.T.App.Logs, l => l.Message.Contains("timed out 2 times; it is tried last", StringComparison.Ordinal));
            },
            Options: TwoGateways),
        // Percent escapes of a binary payload are bytes; read as text they would become U+FFFD.
        ["a percent-encoded PNG in a data URL"] = new(
            c => c.Mint("data:image/png," + string.Concat(HostileImages.Png(3, 2, grey: 0x40).Select(b => "%" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture)))),
            c => Assert.Equal((3, 2), Size(Assert.Single(c.Stored)))),
        ["control characters and long texts for the log"] = new(
            c =>
            {
                // Holds terminal sequences that clear the screen and set the window title,
                // followed by 10,000 letters to test the length limit as well.
                string name = "Shelf \u001b[2J\u001b]0;owned\u0007" + new string('x', 10_000);
                // The serializer escapes the control characters, so the node serves valid JSON and
                // the app gets them back on parsing.
                c.Node.PutRawCollectionInfo(c.Shelf.Address, JsonSerializer.Serialize(new { name, symbol = "Q" }));
                // The line break is followed by text shaped like a log entry; written raw, it
                // would stand in the log as a line of its own.
                c.Mint("ftp://host/\u001b[31mred\r\n2026-01-01 00:00:00.000 ERROR forged");
                c.Mint(c.NodeImage("plain"));
            },
            c => Assert.All(c.T.App.LogLines(), l =>
            {
                Assert.DoesNotContain(l, char.IsControl);
                // The 40 extra characters leave room for what a line carries besides its message.
                Assert.True(l.Length <= Log.MaxMessageLength + 40, $"a line of {l.Length} characters");
            })),
    };

    public static TheoryData<string> Rows => new(s_rows.Keys);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_hostile_collection_ends_its_refresh_within_budget_and_fetches_nothing_inside(string row)
    {
        var r = s_rows[row];
        using var t = NodeApp.Start();
        if (r.Options is { } options)
        {
            // The gateway URLs come from the running node, so the app is started once, then
            // started again with the row's settings before any owner or collection is added.
            t.Restart(o => options(new Case(t), o));
        }
        var c = new Case(t);
        t.AddOwner(c.Alice);
        r.Arrange(c);
        // The budget is shared by the whole process. Resetting its peak here leaves out earlier
        // rows and the owner's own pictures.
        ImageCodec.DecodeBudget.ResetPeak();
        // Adding the owner may already have logged this line, so the wait below needs one more
        // than the count taken now.
        int grids = t.App.LogLines().Count(l => l == "Grid laid out: every picture has its place");

        t.AddCollection(c.Shelf.Address);
        if (r.NameReadable)
        {
            // GIF frames may still be loading when the grid is laid out; checking before they
            // finish would miss what they add to memory.
            t.App.RunUntil(() => t.App.LogLines().Count(l => l == "Grid laid out: every picture has its place") > grids && t.Parts.AnimatedImage.LoadsRunning == 0, 6000, "the grid and its GIFs");
        }

        Assert.Equal(0, c.Private.Connections);
        Assert.InRange(ImageCodec.DecodeBudget.Peak, 0, ImageCodec.DecodeBudget.Capacity);
        Assert.InRange(t.Parts.AnimatedImage.FrameBudget.Peak, 0, t.Parts.AnimatedImage.FrameBudget.Capacity);
        var store = t.Parts.SquareGrid.Frames;
        // Adds up the pixels really held, independent of the budget's own bookkeeping, which the
        // line before relies on.
        Assert.InRange(store.Values.Sum(f => f.Sum(x => (long)x.Pixels.Length)), 0, t.Parts.AnimatedImage.FrameBudget.Capacity);
        foreach (var frames in store.Values)
        {
            Assert.InRange(frames.Count, 0, AnimatedImage.MaxFrames);
            Assert.InRange(frames.Sum(x => (long)x.Pixels.Length), 0, AnimatedImage.MaxBytesPerGif);
        }
        r.Check(c);
    }

    /// <summary>The frames kept for a GIF; none while it stands as a still.</summary>
    private static List<Texture> Frames(NodeApp t, string gif) => t.Parts.SquareGrid.Frames.GetValueOrDefault(gif) ?? new List<Texture>();

    private static (int, int) Size(string png)
    {
        // Decodes the file instead of trusting its name, so a stored file that is no picture fails
        // here too.
        var texture = ImageCodec.DecodeAny(File.ReadAllBytes(png));
        return (texture.Width, texture.Height);
    }
}
