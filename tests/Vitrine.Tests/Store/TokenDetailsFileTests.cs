namespace Vitrine.Tests.Store;

/// <summary>Details files beside the pictures are read without throwing, whatever a hand or a tool left in them.</summary>
public sealed class TokenDetailsFileTests : IDisposable
{
    private readonly string _dir = AppHarness.NewTempDirectory();

    public static TheoryData<string, string, string?> Files => new()
    {
        { """{"token_id":"7","name":"Seven","token_uri":"ipfs://x/7.json"}""", "7", "ipfs://x/7.json" },
        // Lone surrogate escapes read as absent text, as they do on the chain.
        { """{"token_id":"\udc00","name":"Seven","token_uri":"\ud800"}""", "", null },
        { """{"token_id":7,"token_uri":["a"]}""", "", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_details_file_reads_its_texts_and_takes_unreadable_ones_as_absent(string json, string tokenId, string? tokenUri)
    {
        string png = Path.Combine(_dir, "a.png");
        File.WriteAllText(TokenDetailsFile.PathOf(png), json);
        var details = TokenDetailsFile.Read(png);
        Assert.NotNull(details);
        Assert.Equal((tokenId, tokenUri), (details.TokenId, details.TokenUri));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"token_id\":")]
    public void A_details_file_that_is_no_object_gives_no_details(string json)
    {
        string png = Path.Combine(_dir, "b.png");
        File.WriteAllText(TokenDetailsFile.PathOf(png), json);
        Assert.Null(TokenDetailsFile.Read(png));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
