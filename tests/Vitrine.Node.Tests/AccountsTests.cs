/*
 * Asks the node for accounts over HTTP and checks the three kinds of answer: a known account gives
 * 200 with its record, a well-formed address without an account gives 404, and text that does not
 * decode as a terra address gives 500. The addresses come from the samples of the shared
 * NodeFixture, and the bad ones are made by damaging a good one.
 */
using System.Net;

namespace Vitrine.Node.Tests;

public sealed class AccountsTests(NodeFixture f) : IClassFixture<NodeFixture>
{
    private static string Url(string address) => "/cosmos/auth/v1beta1/accounts/" + address;

    [Theory]
    [InlineData("owner")]
    [InlineData("owner-upper-case")]
    [InlineData("stranger")]
    [InlineData("contract")]
    public async Task An_account_the_node_knows_is_answered(string kind)
    {
        // The upper-case form is valid bech32 too, so it must find the same account.
        var address = kind switch
        {
            "owner" => f.Samples.Owners[2].Address,
            "owner-upper-case" => f.Samples.Owners[2].Address.ToUpperInvariant(),
            "stranger" => f.Samples.Strangers[0],
            _ => f.Samples.Big.Address,
        };
        var (status, body) = await f.GetJson(Url(address));

        Assert.Equal(HttpStatusCode.OK, status);
        var account = body.GetProperty("account");
        Assert.Equal("/cosmos.auth.v1beta1.BaseAccount", account.GetProperty("@type").GetString());
        // The answer carries the lower-case address even when the request was in upper case.
        Assert.Equal(address.ToLowerInvariant(), account.GetProperty("address").GetString());
        // Both numbers must be JSON strings: GetString throws on a JSON number.
        Assert.True(ulong.TryParse(account.GetProperty("account_number").GetString(), out _));
        Assert.True(ulong.TryParse(account.GetProperty("sequence").GetString(), out _));
    }

    [Fact]
    public async Task A_valid_address_without_an_account_is_404()
    {
        var address = f.Samples.UnknownAddress;
        var (status, body) = await f.GetText(Url(address));

        Assert.Equal(HttpStatusCode.NotFound, status);
        // The whole body is compared as text, so member order and spacing count.
        Assert.Equal($$"""{"code":5,"message":"account {{address}} not found","details":[]}""", body);
    }

    [Theory]
    [InlineData("checksum")]
    [InlineData("mixed-case")]
    [InlineData("other-prefix")]
    [InlineData("truncated")]
    [InlineData("plain-text")]
    public async Task Text_that_is_not_a_terra_address_is_500(string kind)
    {
        var good = f.Samples.Owners[0].Address;
        // Each kind breaks one rule. For the checksum, the last character becomes 'q', or 'p' if
        // it was 'q' already, so it always changes.
        var address = kind switch
        {
            "checksum" => good[..^1] + (good[^1] == 'q' ? 'p' : 'q'),
            "mixed-case" => "T" + good[1..],
            "other-prefix" => Bech32.Encode("cosmos", new byte[20]),
            "truncated" => good[..^3],
            _ => "hello",
        };
        var (status, body) = await f.GetJson(Url(address));

        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal(2, body.GetProperty("code").GetInt32());
        // The cosmos address is sound bech32 with the wrong prefix, so its message need not speak
        // of a decoding failure.
        if (kind != "other-prefix")
        {
            Assert.StartsWith("decoding bech32 failed: ", body.GetProperty("message").GetString());
        }
    }
}
