/*
 * Gives a test class its own running node and HTTP access to it. xUnit calls InitializeAsync
 * before the first test and DisposeAsync after the last, so Node, Http and Samples can be used
 * only in between. The request helpers return the status beside the body without checking it,
 * which lets tests assert on error answers too.
 */
using System.Net;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>A node on a free port for one test class, with a client pointed at it.</summary>
public class NodeFixture : IAsyncLifetime
{
    public LocalNode Node { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public SampleSet Samples => Node.Samples;

    /// <summary>
    /// Read once, when InitializeAsync starts the node; a derived fixture overrides it to start the
    /// node with other settings.
    /// </summary>
    protected virtual NodeOptions Options => new();

    public async Task InitializeAsync()
    {
        Node = await LocalNode.StartAsync(Options);
        Http = new HttpClient { BaseAddress = new Uri(Node.BaseUrl) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Node.DisposeAsync();
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> GetJson(string pathAndQuery)
    {
        using var response = await Http.GetAsync(pathAndQuery);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from its JsonDocument. A body that is not JSON throws here,
        // whatever the status, so such answers need GetText.
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public async Task<(HttpStatusCode Status, string Body)> GetText(string pathAndQuery)
    {
        using var response = await Http.GetAsync(pathAndQuery);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> Send(HttpMethod method, string path, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
        {
            request.Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        }

        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }
}
