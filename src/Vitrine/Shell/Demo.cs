using Vitrine.Node;

namespace Vitrine;

/// <summary>The demo: a local sample node in this process, with the app pointed at it.</summary>
public static class Demo
{
    /// <summary>A fixed port keeps the stored page lists valid from one demo run to the next.</summary>
    public const int PreferredPort = 17317;

    public static LocalNode Start(AppOptions options, string dataDirectory)
    {
        LocalNode node;
        try
        {
            node = LocalNode.StartAsync(new NodeOptions { Port = PreferredPort, IpfsImages = true }).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The fixed port is taken (another demo runs): any free port will do for this run.
            node = LocalNode.StartAsync(new NodeOptions { IpfsImages = true }).GetAwaiter().GetResult();
        }
        options.Lcd = node.LcdBaseUrl;
        options.Fcd = node.FcdBaseUrl;
        options.IpfsGateways = [node.IpfsGatewayUrl];
        string owners = System.IO.Path.Combine(dataDirectory, VitrineApp.StoreFolder, "AllOwnerAddresses.txt");
        bool firstStart = !File.Exists(owners) || File.ReadAllText(owners).Trim().Length == 0;
        var samples = node.Samples;
        if (firstStart && options.Owners.Count == 0)
        {
            options.Owners.Add(samples.Owners[0].Address);
        }
        if (firstStart && options.Collections.Count == 0)
        {
            options.Collections.AddRange(samples.Collections.Where(c => c.Tokens.Count > 0).Select(c => c.Address));
        }
        Log.Info($"Demo node at {node.BaseUrl}");
        foreach (var o in samples.Owners)
        {
            Log.Info($"  sample owner {o.Label}: {o.Address}");
        }
        foreach (var c in samples.Collections)
        {
            Log.Info($"  sample collection {c.Name} ({c.Tokens.Count} tokens): {c.Address}");
        }
        return node;
    }
}
