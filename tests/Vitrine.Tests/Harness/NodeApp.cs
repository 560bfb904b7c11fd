using Vitrine.Node;

namespace Vitrine.Tests;

/// <summary>The app headless against a local node on loopback, with helpers that act as a user would.</summary>
public sealed class NodeApp : IDisposable
{
    private NodeApp(LocalNode node, AppHarness app)
    {
        Node = node;
        App = app;
    }

    public LocalNode Node { get; }

    public AppHarness App { get; private set; }

    public SampleSet Samples => Node.Samples;

    public AppParts Parts => App.Parts;

    public static NodeApp Start(NodeOptions? nodeOptions = null, string? dataDirectory = null, bool touch = false, Action<AppOptions>? options = null, int width = 540, int height = 960)
    {
        var node = LocalNode.StartAsync(nodeOptions ?? new NodeOptions()).GetAwaiter().GetResult();
        return new NodeApp(node, NewApp(node, dataDirectory, touch, options, width: width, height: height));
    }

    private static AppHarness NewApp(LocalNode node, string? dataDirectory, bool touch, Action<AppOptions>? options, bool owns = false, int width = 540, int height = 960) =>
        new(dataDirectory, width: width, height: height, touch: touch, ownsDirectory: owns, options: o =>
        {
            o.UseNode(node);
            options?.Invoke(o);
        });

    /// <summary>Closes the app and starts it again on the same data directory and node.</summary>
    public void Restart(Action<AppOptions>? options = null)
    {
        string dir = App.ReleaseDirectory();
        App.Dispose();
        App = NewApp(Node, dir, false, options, owns: true);
    }

    /// <summary>Opens the owner panel, types the address and presses the confirm button.</summary>
    public void EnterOwner(string address)
    {
        if (Parts.Screen.Value.Owner == OwnerMode.Closed)
        {
            App.Tap(Parts.ButtonInit.TopButtons[0]);
        }
        var input = Parts.OwnerInit.InputOwnerAddress;
        App.Tap(input);
        App.Type(address);
        App.Tap(input.Find("ConfirmButton")!);
    }

    /// <summary>Opens a board mode, types the collection address and presses load.</summary>
    public void EnterCollection(string address)
    {
        if (Parts.Screen.Value.Collections == CollectionsMode.Closed)
        {
            App.Tap(Parts.ButtonInit.TopButtons[2]);
        }
        var input = Parts.CollectionRegistry.InputContractAddress;
        input.Input!.Text = "";
        App.Tap(input);
        App.Type(address);
        App.Tap(input.Find("LoadButton")!);
    }

    public bool Idle => Parts.RefreshCoordinator.RefreshKind == RefreshKind.None;

    /// <summary>Runs until the running refresh has ended.</summary>
    public void WaitForRefresh(int maxFrames = 6000)
    {
        App.RunUntil(() => !Idle, 600, "a refresh to start");
        App.RunUntil(() => Idle, maxFrames, "the refresh to end");
    }

    /// <summary>Registers an owner and waits for the lookup and its refresh.</summary>
    public void AddOwner(string address)
    {
        EnterOwner(address);
        App.RunUntil(() => Parts.Preferences.GetString("OwnerAddress") == address, 600, "the owner to be registered");
        App.RunUntil(() => Idle, 6000, "the owner refresh to end");
        Parts.Buttons.HideAll();
    }

    /// <summary>Starts a refresh of the current owner, as the owner panel's update does.</summary>
    public void RefreshOwner()
    {
        Parts.RefreshCoordinator.RequestOwnerRefresh();
    }

    /// <summary>The first sample owner.</summary>
    public string Alice => Samples.Owners[0].Address;

    /// <summary>The set-up most refresh tests start from: Alice registered, then a collection entered and refreshed.</summary>
    public void AddAliceWith(string collection)
    {
        AddOwner(Alice);
        AddCollection(collection);
    }

    /// <summary>Registers the first two sample owners, Alice then Bob, which leaves Bob current.</summary>
    public (string Alice, string Bob) AddAliceAndBob()
    {
        string alice = Alice, bob = Samples.Owners[1].Address;
        AddOwner(alice);
        AddOwner(bob);
        return (alice, bob);
    }

    /// <summary>Enters a collection and waits for its refresh to end.</summary>
    public void AddCollection(string address)
    {
        EnterCollection(address);
        WaitForRefresh();
        Parts.Buttons.HideAll();
    }

    /// <summary>The node requests so far whose path starts with the text.</summary>
    public List<string> Requests(string prefix) =>
        Node.Requests.Select(r => r.PathAndQuery).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public static string StatePath(string contract) => "/cosmwasm/wasm/v1/contract/" + contract + "/state";

    public void Dispose()
    {
        App.Dispose();
        Node.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
