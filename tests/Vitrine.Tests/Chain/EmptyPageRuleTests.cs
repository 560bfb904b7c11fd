namespace Vitrine.Tests.Chain;

/// <summary>Which empty answers of a node are believed, and when a collection is taken as emptied.</summary>
public sealed class EmptyPageRuleTests : IDisposable
{
    private static readonly string s_contract = TestAddress.Contract("emptied");
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vitrine-empty-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    public static TheoryData<string, bool, bool> Pages => new()
    {
        { """{"models":[],"pagination":{"next_key":null}}""", true, false },
        { """{"models":[],"pagination":{"next_key":"AAE="}}""", true, true },
        { """{"models":[],"pagination":{"next_key":null}}""", false, true },
        { """{"models":[],"pagination":{"next_key":"AAE="}}""", false, true },
        // Entries that hold no token (the records ended at the page's start) are a sound page.
        { """{"models":[{"key":"00","value":"NQ=="}],"pagination":{"next_key":null}}""", false, false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void An_empty_page_no_sound_node_gives_is_a_failed_page(string body, bool firstPage, bool refused)
    {
        var page = ChainReader.ReadStatePage(body);
        Assert.Equal(refused, EmptyPageRule.Check(new Log { ConsoleEnabled = false }, page, firstPage, "u") == null);
    }

    /// <summary>What each walk found (tokens, nothing, nothing in a failed walk) and whether its "nothing" is refused.</summary>
    public static TheoryData<string, string> Walks => new()
    {
        { "none", "-" },
        { "tokens none none none", "- refused - -" },
        { "tokens failed none", "- - refused" },
        { "tokens none tokens none", "- refused - refused" },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_collection_that_had_tokens_is_taken_as_empty_only_when_two_refreshes_agree(string walks, string expected)
    {
        Directory.CreateDirectory(_dir);
        var paths = new StorePaths(_dir);
        var outcomes = walks.Split(' ').Select(w =>
            EmptyPageRule.RefusesEmptyWalk(paths, new Log { ConsoleEnabled = false }, s_contract, foundTokens: w == "tokens", failed: w == "failed") ? "refused" : "-");
        Assert.Equal(expected, string.Join(" ", outcomes));
    }
}
