/*
 * Checks paging by offset, which the node accepts only while its legacy switch is on.
 * InitializeAsync turns the switch on over HTTP before each test and DisposeAsync turns it off
 * afterwards, since the node is shared. Tests that need the full list of entries turn it off for a
 * walk and on again before asking for a page by offset.
 */
using System.Net;

namespace Vitrine.Node.Tests;

/// <summary>The switch to older nodes' offset paging, and back.</summary>
public sealed class LegacyOffsetTests(NodeFixture f) : IClassFixture<NodeFixture>, IAsyncLifetime
{
    private string Big => f.Samples.Big.Address;

    public async Task InitializeAsync()
    {
        var (status, body) = await f.Send(HttpMethod.Put, "/_node/legacy-offset", """{"enabled":true}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body.GetProperty("enabled").GetBoolean());
    }

    public Task DisposeAsync()
    {
        f.Node.LegacyOffset = false;
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(100, false)]
    [InlineData(250, false)]
    [InlineData(100, true)]
    public async Task Offset_skips_entries_in_key_order(int offset, bool reverse)
    {
        // The reference list is walked with the switch off, so the offset code is not checked
        // against itself.
        f.Node.LegacyOffset = false;
        var (all, _) = await State.Walk(f, Big, reverse);
        f.Node.LegacyOffset = true;

        var page = await State.Get(f, Big, $"pagination.offset={offset}&pagination.reverse={reverse.ToString().ToLowerInvariant()}");

        var expected = all.Skip(offset).Take(100).Select(e => Convert.ToHexString(e.Key));
        Assert.Equal(expected, page.Entries.Select(e => Convert.ToHexString(e.Key)));
        // With offset 250 the page holds entries 250 to 349, and the next key must be that of
        // entry 350, or null if there is none. It arrives as Base64, so both sides are turned into
        // hex.
        Assert.Equal(all.Count > offset + 100 ? Convert.ToHexString(all[offset + 100].Key) : null,
            page.NextKey is null ? null : Convert.ToHexString(Convert.FromBase64String(page.NextKey)));
    }

    [Fact]
    public async Task Past_the_end_models_are_empty_and_next_key_is_null()
    {
        var page = await State.Get(f, Big, "pagination.offset=100000");
        Assert.Empty(page.Entries);
        Assert.Null(page.NextKey);
    }

    [Fact]
    public async Task Count_total_counts_every_entry()
    {
        f.Node.LegacyOffset = false;
        var (all, _) = await State.Walk(f, Big);
        f.Node.LegacyOffset = true;

        // The total covers the whole state even though the page is limited to 10 entries.
        Assert.Equal(all.Count.ToString(), (await State.Get(f, Big, "pagination.count_total=true&pagination.limit=10")).Total);
        Assert.Equal(all.Count.ToString(), (await State.Get(f, Big)).Total); // no limit: older nodes counted anyway
    }

    [Fact]
    public async Task Switching_back_rejects_offsets_again()
    {
        var (status, _) = await f.Send(HttpMethod.Put, "/_node/legacy-offset", """{"enabled":false}""");
        Assert.Equal(HttpStatusCode.OK, status);

        var (offsetStatus, body) = await f.GetJson(State.Url(Big, "pagination.offset=100"));
        Assert.Equal(HttpStatusCode.BadRequest, offsetStatus);
        Assert.Equal(3, body.GetProperty("code").GetInt32());
    }
}
