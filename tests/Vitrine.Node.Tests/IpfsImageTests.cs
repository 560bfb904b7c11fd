namespace Vitrine.Node.Tests;

public sealed class IpfsImageTests(IpfsNodeFixture f) : IClassFixture<IpfsNodeFixture>
{
    [Fact]
    public async Task Ipfs_urls_are_served_by_the_nodes_gateway()
    {
        var c = f.Samples.Big;
        var token = c.Tokens.First(t => t.ImageUrl is not null);
        Assert.Equal($"ipfs://{c.ImageCid}/{token.TokenId}.png", token.ImageUrl);
        Assert.StartsWith("Qm", c.ImageCid);

        // Cutting the scheme leaves "CID/id.png", appended with no separator to the gateway URL.
        var viaGateway = await f.Http.GetByteArrayAsync(f.Node.IpfsGatewayUrl + token.ImageUrl!["ipfs://".Length..]);
        var viaPath = await f.Http.GetByteArrayAsync($"/img/{c.Slug}/{token.TokenId}.png");
        Assert.Equal(viaPath, viaGateway);
    }
}
