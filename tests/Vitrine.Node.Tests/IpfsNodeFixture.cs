using System.Net;
using System.Text.Json;
using Vitrine.Node;

namespace Vitrine.Node.Tests;
public sealed class IpfsNodeFixture : NodeFixture
{
    protected override NodeOptions Options => new() { IpfsImages = true, Seed = 5 };
}
