/*
 * Adds two further collections and one fungible token to a chain that Generate has already given
 * its accounts and main history. For each plan it deals the ids to holders, mints the few that
 * need a transaction of their own, passes those on if the collection is the sent-away one, and
 * fills in the remainder in bulk. The finished collections are appended to the caller's list and
 * the token's address is returned. It draws from its own random sequence, separate from the one
 * Generate uses.
 */
using Vitrine.Node.Chain;

namespace Vitrine.Node.Samples;

/// <summary>The samples a collection finder meets: a very large collection, one sent away, a cw20 token in the history.</summary>
internal static partial class SampleGenerator
{
    public const int HugeCount = 10_000;

    /// <summary>
    /// Order matters: appended after the six main plans, these land at indexes 6 and 7, which
    /// SampleSet reads as Huge and SentAway.
    /// </summary>
    private static readonly Plan[] s_discoveryPlans =
    [
        new("Many Moons", "MOON", "moons", ImageKind.TilePng, Cw721Layout.V016, HugeCount, Num, 3, 2),
        new("Faded Postcards", "POST", "postcards", ImageKind.TilePng, Cw721Layout.V017, 6, Num, 3, 0),
    ];

    /// <summary>Adds the two collections to <paramref name="samples"/> and returns the cw20 token's address.</summary>
    private static string AddDiscoverySamples(ulong seed, ChainState chain, string alice, string bob, string[] strangers, List<SampleCollection> samples)
    {
        var rng = SplitMix.For(seed, "discovery");
        foreach (var plan in s_discoveryPlans)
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
            var order = Enumerable.Range(1, plan.Count).ToList();
            rng.Shuffle(order);
            var sentAway = plan.Slug == "postcards";
            // The front of the shuffled order gets individual mints: five ids for moons (3 + 2),
            // three for postcards (3 + 0).
            var ownersFirst = order.Take(plan.ForAlice + plan.ForBob).ToHashSet();
            var holder = new Dictionary<int, string>();
            for (var i = 0; i < order.Count; i++)
            {
                // In the sent-away collection strangers end up with every token; alice's share
                // there only decides which ids are minted to her first.
                holder[order[i]] = !sentAway && i < plan.ForAlice ? alice
                    : !sentAway && i < plan.ForAlice + plan.ForBob ? bob
                    : strangers[rng.Below(strangers.Length)];
            }

            foreach (var n in ownersFirst.Order())
            {
                chain.NextHeightStep = rng.Between(1, 600);
                chain.Mint(c.Address, sentAway ? alice : holder[n], plan.Id(n), MetadataShape.WithImage, null, null, null);
            }
            if (sentAway)
            {
                foreach (var n in ownersFirst.Order())
                {
                    chain.NextHeightStep = rng.Between(1, 600);
                    // Must follow the mints: the token went to alice above, while holder already
                    // names the stranger who ends up with it.
                    chain.Transfer(c.Address, plan.Id(n), holder[n], send: false, null);
                }
            }

            // Only the sample owners' tokens have mint transactions; the rest of the collection is filled at once.
            chain.BulkMint(c.Address, Enumerable.Range(1, plan.Count).Where(n => !ownersFirst.Contains(n)).Select(n => (plan.Id(n), holder[n])).ToList());
            var tokens = Enumerable.Range(1, plan.Count).Select(n => new SampleToken(plan.Id(n), holder[n], MetadataShape.WithImage,
                chain.ImageUrl(c.Address, plan.Id(n)), $"{plan.Name} #{plan.Id(n)}")).ToList();
            samples.Add(new SampleCollection(c.Name, c.Symbol, c.Address, c.Slug, c.Kind, c.Layout, c.Minter, c.Cid, tokens));
        }

        var credits = new FungibleState
        {
            Address = ContractAddress(seed, "credits"),
            Name = "Tile Credits",
            Symbol = "TCRD",
            Minter = AccountAddress(seed, "minter-credits"),
        };
        chain.AddAccount(credits.Minter);
        chain.AddFungible(credits);
        chain.NextHeightStep = rng.Between(1, 600);
        // The amounts leave bob with 1,000,000 - 250,000 + 40,000 = 790,000, strangers[0] with
        // 250,000 and strangers[1] with 460,000.
        chain.FungibleMint(credits.Address, bob, 1_000_000, RawLogFormat.MergedByType);
        chain.FungibleMint(credits.Address, strangers[1], 500_000, null);
        chain.FungibleTransfer(credits.Address, bob, strangers[0], 250_000, null);
        chain.FungibleTransfer(credits.Address, strangers[1], bob, 40_000, null);
        chain.NextHeightStep = 1;
        return credits.Address;
    }
}
