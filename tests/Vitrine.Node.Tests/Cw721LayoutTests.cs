/*
 * Reads the raw contract state of each sample collection through the node and compares keys and
 * values with the samples. State.Walk collects the entries, and the State key helpers build the
 * keys expected for tokens and the owner index. Two tests check the contents; the other two check
 * the order, because a reader that pages forward or backward depends on what it meets first.
 */
using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>The raw state of every sample collection, entry by entry, as cw-storage-plus writes it.</summary>
public sealed class Cw721LayoutTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    /// <summary>
    /// Indexes into f.Samples.Collections; a collection added there is tested only once its index
    /// is listed here.
    /// </summary>
    public static TheoryData<int> Collections => new() { 0, 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Collections))]
    public async Task Token_records_match_the_samples(int index)
    {
        var c = f.Samples.Collections[index];
        var (entries, _) = await State.Walk(f, c.Address);
        var records = entries.Where(e => e.StartsWith(State.Prefix("tokens"))).ToList();

        // The count also proves that the "tokens" prefix does not catch the "tokens__owner" keys,
        // which would add one entry per token.
        Assert.Equal(c.Tokens.Count, records.Count);
        foreach (var t in c.Tokens)
        {
            // Single throws if the key is missing or appears twice.
            var v = entries.Single(e => e.Key.SequenceEqual(State.TokenKey(t.TokenId))).ValueJson;
            Assert.Equal(t.Owner, v.GetProperty("owner").GetString());
            Assert.Equal(JsonValueKind.Array, v.GetProperty("approvals").ValueKind);
            Assert.Equal(JsonValueKind.Null, v.GetProperty("token_uri").ValueKind);
            var ext = v.GetProperty("extension");
            // Metadata comes in several shapes: no extension, an extension without an image
            // member, one with a null image, and the full form. A missing member and a null one
            // are different cases and are checked differently.
            switch (t.Shape)
            {
                case MetadataShape.NullExtension:
                    Assert.Equal(JsonValueKind.Null, ext.ValueKind);
                    break;
                case MetadataShape.NoImageMember:
                    Assert.False(ext.TryGetProperty("image", out _));
                    break;
                case MetadataShape.NullImage:
                    Assert.Equal(JsonValueKind.Null, ext.GetProperty("image").ValueKind);
                    break;
                default:
                    Assert.Equal(t.ImageUrl, ext.GetProperty("image").GetString());
                    Assert.Equal(t.Name, ext.GetProperty("name").GetString());
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public async Task Owner_index_and_items_follow_the_storage_layout(int index)
    {
        var c = f.Samples.Collections[index];
        var (entries, _) = await State.Walk(f, c.Address);
        // A single item is stored under its bare name, without the prefix that map keys carry. The
        // result is null when there is no such key, which the minter and ownership checks below
        // rely on.
        string? Item(string name) => entries.SingleOrDefault(e => e.Key.SequenceEqual(Encoding.UTF8.GetBytes(name)))?.ValueText;

        var owners = entries.Where(e => e.StartsWith(State.Prefix("tokens__owner"))).ToList();
        Assert.Equal(c.Tokens.Count, owners.Count);
        foreach (var t in c.Tokens)
        {
            var e = owners.Single(o => o.Key.SequenceEqual(State.OwnerIndexKey(t.Owner, t.TokenId)));
            // The index value is the length of the token id in UTF-8 bytes, not the id: "12" is
            // stored as 2.
            Assert.Equal(Encoding.UTF8.GetByteCount(t.TokenId).ToString(), e.ValueText);
        }
        // Passes as well for a collection with no operators.
        Assert.All(entries.Where(e => e.StartsWith(State.Prefix("operators"))), e => Assert.Equal("""{"never":{}}""", e.ValueText));

        var version = c.Layout == Cw721Layout.V016 ? "0.16.0" : "0.17.0";
        Assert.Equal($$"""{"contract":"cw721-metadata-onchain","version":"{{version}}"}""", Item("contract_info"));
        Assert.Equal($$"""{"name":"{{c.Name}}","symbol":"{{c.Symbol}}"}""", Item("nft_info"));
        Assert.Equal(c.Tokens.Count.ToString(), Item("num_tokens"));
        // The layouts keep the minter in different places: V016 as a plain string under "minter",
        // the other as an object under "ownership". The unused key must be absent.
        if (c.Layout == Cw721Layout.V016)
        {
            Assert.Equal($"\"{c.Minter}\"", Item("minter"));
            Assert.Null(Item("ownership"));
        }
        else
        {
            Assert.Null(Item("minter"));
            Assert.Equal($$"""{"owner":"{{c.Minter}}","pending_owner":null,"pending_expiry":null}""", Item("ownership"));
        }
    }

    /// <summary>
    /// Map keys start with a two-byte namespace length, so "tokens" (6) sorts before "operators"
    /// (9) and "tokens__owner" (13), and all of them before bare item names. The index values are
    /// numbers, so they must stay behind the records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Collections))]
    public async Task Token_records_come_before_any_value_that_is_not_an_object(int index)
    {
        // The app reads forward until the first value that is not a JSON object.
        var c = f.Samples.Collections[index];
        var (entries, _) = await State.Walk(f, c.Address);
        var firstNonObject = entries.FindIndex(e => e.ValueJson.ValueKind != JsonValueKind.Object);
        var lastRecord = entries.FindLastIndex(e => e.StartsWith(State.Prefix("tokens")));
        // If every value were an object, FindIndex would give -1 and the test would fail.
        Assert.True(firstNonObject > lastRecord);
    }

    [Theory]
    [MemberData(nameof(Collections))]
    public async Task The_first_reverse_page_holds_the_collection_name_before_any_token(int index)
    {
        var c = f.Samples.Collections[index];
        var page = await State.Get(f, c.Address, "pagination.reverse=true");
        var objects = page.Entries.Select(e => e.ValueJson).Where(v => v.ValueKind == JsonValueKind.Object).ToList();
        // Only a top-level name counts; a token's name sits inside its extension and is not
        // matched.
        var named = objects.FindIndex(v => v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String);
        Assert.True(named >= 0);
        Assert.Equal(c.Name, objects[named].GetProperty("name").GetString());
        // A token record is known by having both owner and approvals. The "ownership" item has an
        // owner alone, so it may come before the name.
        Assert.DoesNotContain(objects.Take(named), v => v.TryGetProperty("owner", out _) && v.TryGetProperty("approvals", out _));
    }
}
