/*
 * Checks that a fault set on the node for a path prefix changes what an HTTP client sees for
 * matching requests: a status, a cut or malformed body, a reset, silence or a delay. A test sets
 * the fault, through the library or over HTTP, then requests a URL that starts with the prefix.
 * The tests share one node through the class fixture, so DisposeAsync, which xUnit runs after each
 * test, must clear the faults or they would leak into the next one.
 */
using System.Net;
using System.Text.Json;

namespace Vitrine.Node.Tests;

public sealed class FaultTests(NodeFixture f) : IClassFixture<NodeFixture>, IAsyncLifetime
{
    private string StateUrl => State.Url(f.Samples.Big.Address);
    private string TxsUrl => $"/v1/txs?account={f.Samples.Owners[0].Address}&limit=100";

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        f.Node.ClearFaults();
        return Task.CompletedTask;
    }

    [Theory]
    [InlineData(429, null)]
    [InlineData(500, null)]
    [InlineData(503, """{"code":14,"message":"unavailable","details":[]}""")]
    public async Task A_status_fault_answers_that_status(int code, string? body)
    {
        f.Node.SetFault(StateUrl, Fault.Status(code, body));

        var (status, text) = await f.GetText(StateUrl);

        Assert.Equal((HttpStatusCode)code, status);
        // With a null body the node supplies its own, which only has to parse as a JSON object; a
        // given body must come back character for character.
        if (body is not null)
        {
            Assert.Equal(body, text);
        }
        else
        {
            Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(text).RootElement.ValueKind);
        }
    }

    [Fact]
    public async Task A_truncated_body_fails_while_reading()
    {
        f.Node.SetFault("/v1/txs", Fault.Truncated());
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => f.Http.GetStringAsync(TxsUrl));
    }

    [Fact]
    public async Task A_malformed_body_arrives_whole_but_is_not_json()
    {
        f.Node.SetFault("/v1/txs", Fault.Malformed());
        var (status, text) = await f.GetText(TxsUrl);

        Assert.Equal(HttpStatusCode.OK, status);
        // The text starts like the real answer for limit=100, so a check of the beginning or of
        // the status alone would not notice the damage; only parsing does.
        Assert.StartsWith("{\"limit\":100,\"txs\":[", text);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));

        // Setting a fault on the same prefix again replaces the earlier one, so the next answer is
        // the custom text.
        f.Node.SetFault("/v1/txs", Fault.Malformed("{\"txs\":[{\"raw_log\""));
        Assert.Equal("{\"txs\":[{\"raw_log\"", (await f.GetText(TxsUrl)).Body);
    }

    [Fact]
    public async Task A_reset_connection_fails_the_request()
    {
        f.Node.SetFault("/cosmos/auth/", Fault.Reset());
        await Assert.ThrowsAnyAsync<HttpRequestException>(() =>
            f.Http.GetAsync("/cosmos/auth/v1beta1/accounts/" + f.Samples.Owners[0].Address));
    }

    [Fact]
    public async Task A_time_out_fault_never_answers()
    {
        f.Node.SetFault("/v1/txs", Fault.Timeout());
        // The token ends the wait after 300 ms; without it the request would hang until the
        // client's own time-out.
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => f.Http.GetAsync(TxsUrl, cts.Token));
    }

    [Fact]
    public async Task A_slow_fault_still_answers_normally()
    {
        // The reference answer must be read before the fault is set; status and body are then
        // compared together as a tuple.
        var normal = await f.GetText(TxsUrl);
        var delay = TimeSpan.FromMilliseconds(100);
        f.Node.SetFault("/v1/txs", Fault.Slow(delay));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var slow = await f.GetText(TxsUrl);
        clock.Stop();

        Assert.Equal(normal, slow);
        // A lower bound only: the answer waited for the delay (less a tick of timer rounding).
        Assert.True(clock.Elapsed >= delay - TimeSpan.FromMilliseconds(5), $"answered after {clock.Elapsed.TotalMilliseconds} ms");
    }

    [Fact]
    public async Task A_counted_fault_hits_that_many_requests_then_switches_off()
    {
        f.Node.SetFault("/v1/txs", Fault.Status(502).For(2));

        Assert.Equal(HttpStatusCode.BadGateway, (await f.GetText(TxsUrl)).Status);
        Assert.Equal(HttpStatusCode.BadGateway, (await f.GetText(TxsUrl)).Status);
        Assert.Equal(HttpStatusCode.OK, (await f.GetText(TxsUrl)).Status);
        Assert.Empty(f.Node.Faults);
    }

    [Fact]
    public async Task The_longest_matching_prefix_wins_and_other_paths_are_untouched()
    {
        var bob = f.Samples.Owners[1].Address;
        f.Node.SetFault("/v1/txs", Fault.Status(500));
        f.Node.SetFault($"/v1/txs?account={bob}", Fault.Status(404));

        // TxsUrl names the first owner, so only the short prefix matches and gives 500. The second
        // owner's URL matches both, and the longer prefix gives 404.
        Assert.Equal(HttpStatusCode.InternalServerError, (await f.GetText(TxsUrl)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetText($"/v1/txs?account={bob}&limit=100")).Status);
        Assert.Equal(HttpStatusCode.OK, (await f.GetText(StateUrl)).Status);
    }

    [Fact]
    public async Task Faults_are_switched_over_http_and_spare_the_controls()
    {
        // The prefix "/" covers every path, so the sample request below succeeds only because
        // control paths are exempt. Without that exemption the DELETE could not switch the fault
        // off.
        var (status, list) = await f.Send(HttpMethod.Put, "/_node/faults", """{"prefix":"/","kind":"status","status":418}""");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("status", list[0].GetProperty("kind").GetString());

        Assert.Equal((HttpStatusCode)418, (await f.GetText(StateUrl)).Status);
        Assert.Equal(HttpStatusCode.OK, (await f.GetText("/_node/samples")).Status);

        var (cleared, after) = await f.Send(HttpMethod.Delete, "/_node/faults");
        Assert.Equal(HttpStatusCode.OK, cleared);
        Assert.Equal(0, after.GetArrayLength());
        Assert.Equal(HttpStatusCode.OK, (await f.GetText(StateUrl)).Status);
    }
}
