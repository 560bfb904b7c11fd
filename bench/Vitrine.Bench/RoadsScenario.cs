/*
 * Starts a local node, reads one owner's tokens first by the state walk and then by the smart
 * queries, and prints what each cost. The node's request log is cleared before each road, so each
 * count covers one road. The run is also a check: it returns 0 when both roads report themselves
 * complete and agree on the number of the owner's records, otherwise 1.
 */
using System.Diagnostics;
using System.Globalization;
using Vitrine.Node;

namespace Vitrine.Bench;

/// <summary>
/// The two roads of a refresh side by side on the local node's 10,000-token collection, for an
/// owner holding 3 of its tokens: requests and bytes each road costs, counted by the client and
/// by the node.
/// </summary>
public static class RoadsScenario
{
    public static int Run()
    {
        var node = LocalNode.StartAsync(new NodeOptions()).GetAwaiter().GetResult();
        try
        {
            var huge = node.Samples.Huge;
            string alice = node.Samples.Owners[0].Address;
            var roads = new CollectionRoads(new NodeUrls(node.LcdBaseUrl, node.FcdBaseUrl, []), new FetchGuard([node.BaseUrl]));
            int held = node.TokensOf(huge.Address, alice).Count;

            node.ClearRequests();
            var sw = Stopwatch.StartNew();
            var walk = roads.WalkStateAsync(huge.Address, CancellationToken.None).GetAwaiter().GetResult();
            double walkSeconds = sw.Elapsed.TotalSeconds;
            int walkAtNode = node.Requests.Count;

            node.ClearRequests();
            sw.Restart();
            // Choosing a road costs requests of its own, so its time, requests and bytes count
            // towards the smart row. The smart read runs whichever road is chosen; the choice is
            // printed at the end.
            var choice = roads.ChooseAsync(huge.Address, [alice], null, CancellationToken.None).GetAwaiter().GetResult();
            var smart = roads.ReadSmartAsync(huge.Address, [alice], choice, null, CancellationToken.None).GetAwaiter().GetResult();
            double smartSeconds = sw.Elapsed.TotalSeconds;
            int smartAtNode = node.Requests.Count;

            // The walk's result is not limited to one owner, so it is filtered here to compare
            // with the smart read.
            int walkHeld = walk.Tokens.Count(t => t.Owner == alice);
            Console.WriteLine($"refresh roads: {huge.Name}, {huge.Tokens.Count} tokens, one owner holding {held}");
            Console.WriteLine("road        requests  at node       bytes  seconds  owner's records");
            Console.WriteLine(Row("state walk", walk.Requests, walkAtNode, walk.Bytes, walkSeconds, walkHeld));
            Console.WriteLine(Row("smart", choice.Requests + smart.Requests, smartAtNode, choice.Bytes + smart.Bytes, smartSeconds, smart.Tokens.Count));
            Console.WriteLine($"chosen road: {choice.Road} (state pages estimated {choice.StatePages})");
            return walk.Complete && smart.Complete && walkHeld == smart.Tokens.Count ? 0 : 1;
        }
        finally
        {
            node.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// The widths match the heading typed in Run: the columns end at characters 10, 20, 29, 41, 50
    /// and 67. Change both together.
    /// </summary>
    private static string Row(string road, int requests, int atNode, long bytes, double seconds, int records) =>
        string.Create(CultureInfo.InvariantCulture, $"{road,-10} {requests,9} {atNode,8} {bytes,11} {seconds,8:F2} {records,16}");
}
