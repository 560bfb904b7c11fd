using Vitrine.Node;

namespace Vitrine.Tests.Chain;

/// <summary>One node for the discovery cases; each case works on an owner of its own, so their histories do not mix.</summary>
public sealed class DiscoveryNode : IAsyncLifetime
{
    public LocalNode Node { get; private set; } = null!;

    public string Store { get; } = Path.Combine(Path.GetTempPath(), "vitrine-discovery-" + Guid.NewGuid().ToString("N")[..8]);

    public async Task InitializeAsync() => Node = await LocalNode.StartAsync();

    public async Task DisposeAsync()
    {
        await Node.DisposeAsync();
        if (Directory.Exists(Store))
        {
            Directory.Delete(Store, recursive: true);
        }
    }

    public string MarkerPath(string owner) => Path.Combine(Store, "Discovered", owner + ".txt");

    public CollectionDiscovery Discovery(params string[] known) =>
        new(new NodeUrls(Node.LcdBaseUrl, Node.FcdBaseUrl, []), new FetchGuard([Node.BaseUrl]), MarkerPath, known, timeoutSeconds: 10) { Log = new Log { ConsoleEnabled = false } };

    /// <summary>The smart queries the node received for <paramref name="contract"/>.</summary>
    public int SmartQueries(string contract) =>
        Node.Requests.Count(r => r.PathAndQuery.StartsWith($"/cosmwasm/wasm/v1/contract/{contract}/smart/", StringComparison.Ordinal));

    public int HistoryPages(string owner) =>
        Node.Requests.Count(r => r.PathAndQuery.StartsWith($"/v1/txs?account={owner}&", StringComparison.Ordinal));
}
