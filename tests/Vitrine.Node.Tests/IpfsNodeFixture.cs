/*
 * Gives its test class a node with IPFS images switched on.
 */
namespace Vitrine.Node.Tests;

public sealed class IpfsNodeFixture : NodeFixture
{
    protected override NodeOptions Options => new() { IpfsImages = true, Seed = 5 };
}
