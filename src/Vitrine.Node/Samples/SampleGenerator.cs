/*
 * Fills a chain with sample accounts, collections and history, and returns a SampleSet describing
 * the result. Addresses and CIDs are hashes of the seed and a label, so they can be recomputed
 * without a chain, which Layout does. Generate first registers accounts and collections, deciding
 * per token who holds it, what its metadata looks like and whether it changes hands; mints and
 * transfers are only queued as actions meanwhile. It then replays the queue with varying height
 * steps and log formats, and finally calls AddDiscoverySamples. Random draws come from one shared
 * sequence, so adding, removing or reordering a draw changes the later data for the same seed.
 */
using System.Globalization;
using System.Numerics;
using Vitrine.Node.Chain;

namespace Vitrine.Node.Samples;

/// <summary>
/// Builds the sample chain from a seed: accounts, five cw721 collections, and a
/// history of mints and transfers so the FCD lists are not empty.
/// </summary>
internal static partial class SampleGenerator
{
    /// <summary>
    /// ForAlice and ForBob count positions in the dealt order: alice takes the first ones, bob the
    /// next, strangers the remainder. Together they should not exceed Count, because Generate
    /// indexes the order at ForAlice.
    /// </summary>
    private sealed record Plan(string Name, string Symbol, string Slug, ImageKind Kind, Cw721Layout Layout, int Count,
        Func<int, string> Id, int ForAlice, int ForBob);

    /// <summary>
    /// Positions are relied on elsewhere: SampleSet exposes these collections by index 0 to 5, and
    /// Generate adds operators to indexes 0 and 3. Append new plans with that in mind.
    /// </summary>
    private static readonly Plan[] s_plans =
    [
        new("Terra Tiles", "TILE", "tiles", ImageKind.TilePng, Cw721Layout.V016, 305, Num, 40, 25),
        new("Pixel Sprites", "SPRT", "sprites", ImageKind.AnimatedGif, Cw721Layout.V016, 12, Num, 4, 3),
        new("Wide Horizons", "WIDE", "horizons", ImageKind.LargeJpeg, Cw721Layout.V016, 8, Num, 2, 1),
        new("Ownable Orbs", "ORB", "orbs", ImageKind.OrbPng, Cw721Layout.V017, 24, i => $"orb-{i:000}", 3, 5),
        new("Quiet Shelf", "SHELF", "shelf", ImageKind.TilePng, Cw721Layout.V017, 0, Num, 0, 0),
        new("Paper Lanterns", "LNTN", "lanterns", ImageKind.OffChain, Cw721Layout.V016, 16, Num, 8, 3),
    ];

    /// <summary>
    /// Gives the bare number as the id, so 7 becomes "7", unlike the orbs' padded "orb-007".
    /// </summary>
    private static string Num(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the first 20 bytes of the digest, whereas a contract address uses all 32. The
    /// differing "account" and "contract" paths keep equal labels from sharing a digest.
    /// </summary>
    public static string AccountAddress(ulong seed, string label) =>
        Bech32.Encode("terra", Hash.Sha256($"vitrine/{seed}/account/{label}").AsSpan(0, 20));

    public static string ContractAddress(ulong seed, string label) =>
        Bech32.Encode("terra", Hash.Sha256($"vitrine/{seed}/contract/{label}"));

    /// <summary>A CIDv0 ("Qm…"): base58 of a sha2-256 multihash.</summary>
    public static string Cid(ulong seed, string slug)
    {
        var mh = new byte[34];
        // The multihash header: 0x12 names sha2-256 and 0x20 is the digest length of 32, hence 34
        // bytes in all. The digest covers a label, not image data.
        mh[0] = 0x12;
        mh[1] = 0x20;
        Hash.Sha256($"vitrine/{seed}/ipfs/{slug}").CopyTo(mh, 2);
        return Base58(mh);
    }

    /// <summary>
    /// Lists the collections in the order Generate creates them, using the same derivations, so the
    /// addresses and CIDs match.
    /// </summary>
    public static IEnumerable<(string Slug, string Address, string Cid, ImageKind Kind)> Layout(ulong seed) =>
        s_plans.Concat(s_discoveryPlans).Select(p => (p.Slug, ContractAddress(seed, p.Slug), Cid(seed, p.Slug), p.Kind));

    public static SampleSet Generate(ulong seed, ChainState chain)
    {
        var rng = SplitMix.For(seed, "samples");
        var alice = new SampleOwner("alice", AccountAddress(seed, "alice"));
        var bob = new SampleOwner("bob", AccountAddress(seed, "bob"));
        // No plan deals carol anything, so she is the owner with an account and no tokens.
        var carol = new SampleOwner("carol", AccountAddress(seed, "carol"));
        var strangers = Enumerable.Range(1, 4).Select(i => AccountAddress(seed, $"stranger-{i}")).ToArray();
        var marketplace = ContractAddress(seed, "marketplace");
        // Deliberately not passed to AddAccount below, which is what keeps it unknown to the
        // chain.
        var unknown = AccountAddress(seed, "nobody");
        foreach (var a in new[] { alice.Address, bob.Address, carol.Address }.Concat(strangers))
        {
            chain.AddAccount(a);
        }

        chain.AddAccount(marketplace);

        // Queued rather than run at once, so that transfers from different collections can be
        // mixed and still come after every mint.
        var mints = new List<Action>();
        var transfers = new List<Action>();
        // Runs parallel to collections: entry i holds the tokens of collection i, and an empty
        // plan still adds its empty list.
        var tokenLists = new List<List<SampleToken>>();
        var collections = new List<CollectionState>();
        foreach (var plan in s_plans)
        {
            var minter = AccountAddress(seed, $"minter-{plan.Slug}");
            chain.AddAccount(minter);
            var c = new CollectionState
            {
                Address = ContractAddress(seed, plan.Slug),
                Name = plan.Name,
                Symbol = plan.Symbol,
                Slug = plan.Slug,
                Minter = minter,
                Cid = Cid(seed, plan.Slug),
                Layout = plan.Layout,
                Kind = plan.Kind,
            };
            chain.AddCollection(c);
            collections.Add(c);

            // Who holds each token in the end: a shuffled deal, then the rest to strangers.
            var order = Enumerable.Range(1, plan.Count).ToList();
            rng.Shuffle(order);
            // The off-chain collection deals in id order, so the first owners see every kind of metadata.
            if (plan.Kind == ImageKind.OffChain)
            {
                // Alice gets ids 1 to 8, bob 9 to 11 and strangers 12 to 16.
                order.Sort();
            }

            var holder = new Dictionary<int, string>();
            for (var i = 0; i < order.Count; i++)
            {
                // For tiles, positions 0 to 39 go to alice, 40 to 64 to bob, and each of the other
                // 240 to a randomly drawn stranger.
                holder[order[i]] = i < plan.ForAlice ? alice.Address
                    : i < plan.ForAlice + plan.ForBob ? bob.Address
                    : strangers[rng.Below(strangers.Length)];
            }
            var shapes = new Dictionary<int, MetadataShape>();
            // Only the orbs qualify (V017, 24 tokens). The third from last lies in the strangers'
            // share and clear of the two odd shapes set at the end of the order; -1 matches no id.
            var marketplaceToken = plan.Layout == Cw721Layout.V017 && plan.Count > 20 ? order[^3] : -1;
            if (plan.Count > 0 && plan.Kind != ImageKind.OffChain)
            {
                if (plan.ForAlice > 0)
                {
                    shapes[order[0]] = plan.Layout == Cw721Layout.V016 ? MetadataShape.NullExtension : MetadataShape.NoImageMember;
                }

                if (plan.ForBob > 1)
                {
                    // Bob's first token. Requiring more than one leaves him at least one token
                    // with a normal image.
                    shapes[order[plan.ForAlice]] = MetadataShape.NullImage;
                }

                if (plan.Count > 20)
                {
                    shapes[order[^1]] = MetadataShape.NullExtension;
                    shapes[order[^2]] = MetadataShape.NoImageMember;
                }
            }

            var tokens = new List<SampleToken>();
            tokenLists.Add(tokens);
            for (var n = 1; n <= plan.Count; n++)
            {
                var id = plan.Id(n);
                var final = holder[n];
                var shape = plan.Kind == ImageKind.OffChain ? MetadataShape.TokenUriOnly : shapes.GetValueOrDefault(n, MetadataShape.WithImage);
                var first = final;
                string? then = null;
                var send = false;
                // Drawn for every token, even the marketplace one whose branch ignores it. Below
                // 0.12 is a later purchase, above 0.95 a pass-on if a stranger holds it, and
                // anything between is a plain mint.
                var roll = rng.Unit();
                if (n == marketplaceToken)
                {
                    // Sold through a marketplace contract: the token now sits with a contract.
                    first = bob.Address;
                    then = final = marketplace;
                    send = true;
                }
                else if (roll < 0.12)
                {
                    // Bought later from the first holder.
                    first = strangers[rng.Below(strangers.Length)];
                    // The drawn stranger may already be the final holder; then the token stays a
                    // plain mint instead of being transferred to its own owner.
                    if (first != final)
                    {
                        then = final;
                    }
                }
                else if (roll > 0.95 && strangers.Contains(final))
                {
                    // Minted to a sample owner who passed it on: in their history, no longer held.
                    first = rng.Chance(0.5) ? alice.Address : bob.Address;
                    // No equality check is needed here: final is a stranger, while first is alice
                    // or bob.
                    then = final;
                }
                // Picks numbers 7, 57, 107 and so on, which gives every non-empty collection at
                // least one token with an approval.
                var approvals = n % 50 == 7 ? new[] { marketplace } : null;
                mints.Add(() => chain.Mint(c.Address, first, id, shape, null, null, null, approvals));
                if (then is not null)
                {
                    var to = then;
                    transfers.Add(() => chain.Transfer(c.Address, id, to, send, null));
                }
                // Records the holder after any transfer, not the one minted to. ImageUrl and
                // TokenUri are never both set, and the other shapes have neither.
                tokens.Add(new SampleToken(id, final, shape,
                    shape == MetadataShape.WithImage ? chain.ImageUrl(c.Address, id) : null, $"{plan.Name} #{id}",
                    shape == MetadataShape.TokenUriOnly ? chain.ImageUrl(c.Address, id) : null));
            }
        }
        chain.AddOperator(collections[0].Address, alice.Address, marketplace);
        chain.AddOperator(collections[0].Address, strangers[0], marketplace);
        chain.AddOperator(collections[3].Address, alice.Address, marketplace);
        chain.AddOperator(collections[3].Address, bob.Address, strangers[1]);

        // Mints in collection order, transfers shuffled after them; the older part of
        // the history keeps the raw_log format of older nodes.
        rng.Shuffle(transfers);
        var history = mints.Concat(transfers).ToList();
        // Multiplying first keeps the integer division from giving zero: 400 entries switch at
        // index 240.
        var switchAt = history.Count * 3 / 5;
        for (var i = 0; i < history.Count; i++)
        {
            chain.NextHeightStep = rng.Between(1, 600);
            chain.DefaultFormat = i < switchAt ? RawLogFormat.MergedByType : RawLogFormat.EmissionOrder;
            // The action runs under the step and format set just above, so both must be assigned
            // before it.
            history[i]();
        }
        // Keeps the last random step from carrying over to what follows.
        chain.NextHeightStep = 1;

        var samples = collections.Select((c, i) => new SampleCollection(c.Name, c.Symbol, c.Address, c.Slug, c.Kind,
            c.Layout, c.Minter, c.Cid, tokenLists[i])).ToList();
        // Added after the history above, so its draws and order stay those of earlier seeds' data.
        var cw20 = AddDiscoverySamples(seed, chain, alice.Address, bob.Address, strangers, samples);
        return new SampleSet(seed, [alice, bob, carol], samples, strangers, marketplace, unknown) { FungibleToken = cw20 };
    }

    /// <summary>
    /// Remainders come out lowest digit first, so the text is built backwards and reversed at the
    /// end. Bytes 0, 58 give "121".
    /// </summary>
    private static string Base58(byte[] data)
    {
        const string Alphabet = "123456789ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz";
        var n = new BigInteger(data, isUnsigned: true, isBigEndian: true);
        var chars = new List<char>();
        while (n > 0)
        {
            chars.Add(Alphabet[(int)(n % 58)]);
            n /= 58;
        }
        // Leading zero bytes vanish in the number, so each is written as a '1'. They are added
        // last because the reversal moves them to the front.
        foreach (var b in data)
        {
            if (b != 0)
            {
                break;
            }

            chars.Add('1');
        }
        chars.Reverse();
        return new string(chars.ToArray());
    }
}
