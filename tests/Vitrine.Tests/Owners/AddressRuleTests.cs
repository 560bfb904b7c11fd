namespace Vitrine.Tests.Owners;

/// <summary>The Terra Classic address check every owner and collection address passes before a request.</summary>
public sealed class AddressRuleTests
{
    private const string Account = "terra1zgk9juyrh4pcklmdw2hht5p9jjyfjerhac5dd3";
    private const string Contract = "terra1mp7jfw0svwpc5w9q0sve4vmlapnnvz7hzgmawtq9gyenquzhatzqcvrt44";

    public static TheoryData<string, string?> Cases => new()
    {
        { Account, Account },
        { Contract, Contract },
        // All upper case is the same address; mixed case is refused, as bech32 says.
        { Account.ToUpperInvariant(), Account },
        { "TERRA1" + Account[6..], null },
        { Account[..10] + Account[10..].ToUpperInvariant()[..4] + Account[14..], null },
        // A changed character breaks the checksum.
        { Account[..^1] + (Account[^1] == 'q' ? "p" : "q"), null },
        { Account[..20] + Account[21] + Account[20] + Account[22..], null },
        // Valid bech32, but another chain or a data length no address has.
        { "cosmos1zgk9juyrh4pcklmdw2hht5p9jjyfjerhmuwd03", null },
        { "terra1k7jksu7dwu0jc3rdx6dkf9psked826az0rle0myp0czumr", null },
        { "terra1bad/x", null },
        { "../evil", null },
        { "", null },
        { "terra1" + new string('q', 38), null },
        { " " + Account, null },
        { Account + "\n", null },
        // A letter outside ASCII that lower-cases to an ASCII one (the Kelvin sign to 'k') is no address letter.
        { Account.ToUpperInvariant().Replace('K', '\u212A'), null },
        { Account.Replace('k', '\u212A'), null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_terra_bech32_addresses_of_20_or_32_bytes_pass_in_their_lower_case_spelling(string text, string? expected)
    {
        Assert.Equal(expected, AddressRule.Normalize(text));
        Assert.Equal(expected == text, AddressRule.IsTerraAddress(text));
    }

    [Fact]
    public void Test_addresses_are_valid_distinct_and_the_same_for_the_same_label()
    {
        string[] labels = ["owner", "c0", "c1", "A", "a", ""];
        var made = labels.SelectMany(l => new[] { TestAddress.For(l), TestAddress.Contract(l) }).ToList();
        Assert.All(made, a => Assert.True(AddressRule.IsTerraAddress(a), a));
        Assert.Equal(made.Count, made.Distinct().Count());
        Assert.Equal(44, TestAddress.For("owner").Length);
        Assert.Equal(64, TestAddress.Contract("owner").Length);
        Assert.Equal(TestAddress.For("owner"), TestAddress.For("owner"));
    }
}
