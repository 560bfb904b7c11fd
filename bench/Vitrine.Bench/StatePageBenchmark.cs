/*
 * Measures time and allocations of ChainReader.ReadStatePage on a page that Setup builds once,
 * outside the timed runs, and keeps in _page.
 */
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;

namespace Vitrine.Bench;

/// <summary>Reading one state page of 100 token records.</summary>
[MemoryDiagnoser]
public class StatePageBenchmark
{
    private string _page = "";

    [GlobalSetup]
    public void Setup()
    {
        // Each value is JSON wrapped in Base64 inside the outer JSON, so records are nested
        // documents. Keys end in the index as four hex digits (99 gives 0063), and i % 3 spreads
        // the records over three owners.
        var models = Enumerable.Range(0, 100).Select(i => new
        {
            key = "0006746F6B656E73" + i.ToString("X4"),
            value = Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
            {
                owner = "terra1qqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqqq" + (i % 3),
                approvals = Array.Empty<object>(),
                token_uri = (string?)null,
                extension = new { image = $"https://example.invalid/img/{i}.png", name = $"Token {i}", description = "A token", attributes = new[] { new { trait_type = "kind", value = "tile" } } },
            }))),
        });
        _page = JsonSerializer.Serialize(new { models, pagination = new { next_key = "AAZ0b2tlbnMxMDA=", total = "0" } });
    }

    [Benchmark]
    public int ReadStatePage() => ChainReader.ReadStatePage(_page).Tokens.Count;
}
