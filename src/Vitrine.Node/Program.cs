/*
 * Runs a node from the command line until it is told to stop. The arguments are parsed first, then
 * the node starts, its addresses and sample data are printed, and the main flow waits on one
 * completion source. Ctrl+C, SIGTERM and the optional parent watch all complete that source, after
 * which the node is disposed on the way out. The exit code is 0 after a normal stop and 2 for an
 * argument that is not accepted.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Vitrine.Node;

// dotnet run --project src/Vitrine.Node -- [--port N] [--seed N] [--legacy-offset] [--ipfs] [--verbose] [--latency 80ms] [--bandwidth 2MB/s] [--tls] [--h2c] [--announce] [--parent PID]
var port = 1317;
var announce = false;
int? parent = null;
ulong seed = 1;
var legacy = false;
var ipfs = false;
var verbose = false;
var latency = TimeSpan.Zero;
long bandwidth = 0;
var tls = false;
var h2c = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a following value that parses; otherwise the case does not match and the
        // option itself is reported as unknown. The range is checked later by StartAsync, so 70000
        // parses here but throws there.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var p):
            port = p;
            i++;
            break;
        case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s):
            seed = s;
            i++;
            break;
        case "--legacy-offset": legacy = true; break;
        case "--ipfs": ipfs = true; break;
        case "--verbose": verbose = true; break;
        // "1.5s" becomes 1500 ms, while a bare "80" is read as 80 ms.
        case "--latency" when i + 1 < args.Length && PaceText.TryParseDuration(args[i + 1], out var l):
            latency = l;
            i++;
            break;
        // "2MB/s" becomes 2 × 1,048,576 = 2,097,152 bytes per second; 0 is rejected, so leaving
        // the option out is the way to run unlimited.
        case "--bandwidth" when i + 1 < args.Length && PaceText.TryParseBandwidth(args[i + 1], out var b):
            bandwidth = b;
            i++;
            break;
        case "--tls": tls = true; break;
        case "--h2c": h2c = true; break;
        // For the app's demo, which runs the node as a child process: lines it can read, and an end with the app.
        case "--announce": announce = true; break;
        case "--parent" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var pid):
            parent = pid;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown argument {args[i]}");
            Console.Error.WriteLine("usage: Vitrine.Node [--port N] [--seed N] [--legacy-offset] [--ipfs] [--verbose] [--latency 80ms] [--bandwidth 2MB/s] [--tls] [--h2c] [--announce] [--parent PID]");
            return 2;
    }
}

// Returns only after the sample data exists, so Samples and BaseUrl can be read straight away.
await using var node = await LocalNode.StartAsync(new NodeOptions
{
    Port = port,
    Seed = seed,
    LegacyOffset = legacy,
    IpfsImages = ipfs,
    Latency = latency,
    Bandwidth = bandwidth,
    Tls = tls,
    Http2Cleartext = h2c,
    RequestLog = verbose ? line => Console.WriteLine("  " + line) : null,
});

var samples = node.Samples;
if (announce)
{
    foreach (var o in samples.Owners)
    {
        Console.WriteLine($"node-owner {o.Address}");
    }
    foreach (var c in samples.Collections)
    {
        Console.WriteLine($"node-collection {c.Address} {c.Tokens.Count}");
    }
    // Written after the owner and collection lines, so a reader that waits for it has already
    // received them.
    Console.WriteLine($"node-ready {node.BaseUrl}");
}
Console.WriteLine($"Vitrine local node at {node.BaseUrl} (seed {seed})");
Console.WriteLine($"  LCD and FCD base URL: {node.BaseUrl}");
if (ipfs)
{
    Console.WriteLine($"  IPFS gateway:         {node.IpfsGatewayUrl}");
}

Console.WriteLine($"  offset paging:        {(legacy ? "legacy (offset skips entries)" : "today's (offset gives HTTP 400)")}");
Console.WriteLine($"  controls:             {node.BaseUrl}/_node");
Console.WriteLine();
Console.WriteLine("Sample owners:");
foreach (var o in samples.Owners)
{
    var held = samples.TokensOf(o.Address).ToList();
    var inCollections = held.Select(h => h.Collection.Address).Distinct().Count();
    Console.WriteLine($"  {o.Label,-6} {o.Address}  {held.Count} tokens in {inCollections} collections");
}
Console.WriteLine($"  not on chain (404): {samples.UnknownAddress}");
Console.WriteLine();
Console.WriteLine("Collections:");
foreach (var c in samples.Collections)
{
    var layout = c.Layout == Cw721Layout.V016 ? "cw721 0.16" : "cw721 0.17";
    Console.WriteLine($"  {c.Name,-15} {c.Address}  {c.Tokens.Count,5} tokens  {c.Kind,-11} {layout}");
}
Console.WriteLine($"  cw20 token      {samples.FungibleToken}  (answers no cw721 query)");
Console.WriteLine();
Console.WriteLine("Press Ctrl+C to stop.");

// Several sources may finish this, so they use TrySetResult: the first wins and later calls do
// nothing.
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, and the node would not be disposed.
    e.Cancel = true;
    stop.TrySetResult();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
{
    ctx.Cancel = true;
    stop.TrySetResult();
});
if (parent is int parentId)
{
    // Polls about once a second beside the main flow, so the node can outlive its parent by
    // roughly that long.
    _ = Task.Run(async () =>
    {
        while (!stop.Task.IsCompleted)
        {
            if (!IsRunning(parentId))
            {
                stop.TrySetResult();
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
    });
}
await stop.Task;
return 0;

static bool IsRunning(int pid)
{
    try
    {
        // GetProcessById throws ArgumentException when no process has this id; HasExited covers
        // one that has ended but can still be found.
        using var p = System.Diagnostics.Process.GetProcessById(pid);
        return !p.HasExited;
    }
    catch (ArgumentException)
    {
        return false;
    }
}
