/*
 * Fetches and decodes a contract's raw state for the tests and builds the binary keys they expect.
 * Get requests one page, requires a 200 and passes the body to Parse; Walk repeats Get with each
 * next_key until there is none. The key builders follow the storage layout of length-prefixed
 * namespaces, and CompareBytes gives the order in which keys are paged.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>Reads state pages the way the app does: first page, then pagination.key = next_key.</summary>
public static class State
{
    public static string Url(string contract, string query = "") =>
        $"/cosmwasm/wasm/v1/contract/{contract}/state" + (query.Length == 0 ? "" : "?" + query);

    public static async Task<Page> Get(NodeFixture f, string contract, string query = "")
    {
        var (status, body) = await f.GetJson(Url(contract, query));
        Assert.Equal(HttpStatusCode.OK, status);
        return Parse(body);
    }

    public static Page Parse(JsonElement body)
    {
        var entries = body.GetProperty("models").EnumerateArray().Select(m =>
        {
            var key = Convert.FromHexString(m.GetProperty("key").GetString()!);
            // FromHexString accepts either case, so encoding the bytes again and comparing is what
            // enforces upper case.
            Assert.Equal(Convert.ToHexString(key), m.GetProperty("key").GetString()); // upper-case hex
            return new Entry(key, Convert.FromBase64String(m.GetProperty("value").GetString()!));
        }).ToList();
        var p = body.GetProperty("pagination");
        var next = p.GetProperty("next_key");
        return new Page(entries, next.ValueKind == JsonValueKind.Null ? null : next.GetString(), p.GetProperty("total").GetString()!);
    }

    /// <summary>Every page of the contract, following next_key, with the page sizes seen.</summary>
    public static async Task<(List<Entry> Entries, List<int> PageSizes)> Walk(NodeFixture f, string contract, bool reverse = false)
    {
        var all = new List<Entry>();
        var sizes = new List<int>();
        string? key = null;
        do
        {
            // The first forward page has neither part, so the query is empty and Url adds no
            // question mark. The key is Base64 and must be escaped, because a bare "+" would
            // arrive as a space.
            var query = string.Join("&", new[]
            {
                reverse ? "pagination.reverse=true" : null,
                key is null ? null : "pagination.key=" + Uri.EscapeDataString(key),
            }.Where(q => q is not null));
            var page = await Get(f, contract, query);
            all.AddRange(page.Entries);
            sizes.Add(page.Entries.Count);
            key = page.NextKey;
            // Stops a next_key that never becomes null: the walk fails on its hundredth page
            // instead of looping forever.
            Assert.True(sizes.Count < 100, "paging does not end");
        } while (key is not null);
        return (all, sizes);
    }

    /// <summary>
    /// Two length bytes, high byte first, then the name: "tokens" becomes 0, 6 and its six letters.
    /// The high byte is fixed at 0, so names must be ASCII and at most 255 long.
    /// </summary>
    public static byte[] Prefix(string ns) => [.. new byte[] { 0, (byte)ns.Length }, .. Encoding.UTF8.GetBytes(ns)];

    /// <summary>
    /// The id is the last part of the key and carries no length.
    /// </summary>
    public static byte[] TokenKey(string id) => [.. Prefix("tokens"), .. Encoding.UTF8.GetBytes(id)];

    /// <summary>
    /// The owner is not the last part, so it gets a length prefix of its own; the id follows bare.
    /// </summary>
    public static byte[] OwnerIndexKey(string owner, string id) =>
        [.. Prefix("tokens__owner"), 0, (byte)owner.Length, .. Encoding.UTF8.GetBytes(owner), .. Encoding.UTF8.GetBytes(id)];

    /// <summary>
    /// Bytes compare as unsigned values, and a key that is a prefix of another comes first.
    /// </summary>
    public static int CompareBytes(byte[] a, byte[] b) => a.AsSpan().SequenceCompareTo(b);
}
