using System.Net;
using System.Net.Sockets;
using Vitrine.Node;

namespace Vitrine.Tests.Platform;

/// <summary>Which failed requests mean the host could not be reached at all, and which got an answer of some kind.</summary>
public sealed class UnreachableTests
{
    [Theory]
    // No connection: refused, a name no resolver knows, a listener that never answers within the time-out.
    [InlineData("refused", true)]
    [InlineData("no such name", true)]
    [InlineData("silent", true)]
    // An answer of any status, or a link broken once made, is not; nor is the guard's refusal to dial.
    [InlineData("500", false)]
    [InlineData("503", false)]
    [InlineData("reset", false)]
    [InlineData("guard refuses", false)]
    public async Task A_request_is_unreachable_only_when_nothing_answered(string road, bool unreachable)
    {
        await using var node = await LocalNode.StartAsync();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        string url = road switch
        {
            "refused" => $"http://127.0.0.1:{FreePort()}/cosmos/auth/v1beta1/accounts/x",
            "no such name" => "http://vitrine-test.invalid/cosmos/auth/v1beta1/accounts/x",
            "silent" => $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/x",
            "guard refuses" => "http://127.0.0.1:9/x",
            _ => node.BaseUrl + "/cosmos/auth/v1beta1/accounts/x",
        };
        if (road is "503" or "reset")
        {
            node.SetFault("/cosmos/auth/", road == "503" ? Fault.Status(503) : Fault.Reset());
        }
        var trusted = road == "guard refuses" ? [] : new[] { new Uri(url).GetLeftPart(UriPartial.Authority) };
        var fetch = HttpFetch.Get(url, new FetchGuard(trusted), timeoutSeconds: 1);
        await fetch.Completion;
        Assert.False(fetch.Success);
        Assert.True(unreachable == fetch.Unreachable, $"{road}: {fetch.Error} (status {fetch.StatusCode})");
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
