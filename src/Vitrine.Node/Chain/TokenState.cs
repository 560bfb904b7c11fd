/*
 * Holds one token; after minting only Owner and Approvals change, and ChainState then rewrites the
 * stored record.
 */
namespace Vitrine.Node.Chain;

internal sealed class TokenState(string owner, byte[] extension, string? tokenUri = null)
{
    public string? TokenUri { get; } = tokenUri;
    public string Owner { get; set; } = owner;
    public List<string> Approvals { get; } = [];
    public byte[] Extension { get; } = extension;
}
