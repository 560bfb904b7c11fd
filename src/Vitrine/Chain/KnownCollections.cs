using System.Text.Json;

namespace Vitrine;

/// <summary>The public Terra Classic cw721 collections bundled with the app, which every discovery asks about.</summary>
public static class KnownCollections
{
    private const string ResourceName = "Vitrine.KnownCollections.json";

    private static readonly Lazy<IReadOnlyList<(string Address, string Name)>> s_bundled = new(Load);

    /// <summary>The bundled list, in its order; entries that are not canonical addresses are left out.</summary>
    public static IReadOnlyList<(string Address, string Name)> Bundled => s_bundled.Value;

    /// <summary>The bundled addresses followed by the settings' own, each once.</summary>
    public static IReadOnlyList<string> For(Settings settings) =>
        Bundled.Select(c => c.Address).Concat(settings.KnownCollections).Distinct(StringComparer.Ordinal).ToList();

    private static IReadOnlyList<(string, string)> Load()
    {
        using var stream = typeof(KnownCollections).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            return [];
        }
        using var doc = JsonDocument.Parse(stream);
        var list = new List<(string, string)>();
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("collections", out var all)
            && all.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in all.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("address", out var a)
                    && AddressRule.Normalize(ChainReader.Text(a)) is { } address && list.TrueForAll(e => e.Item1 != address))
                {
                    list.Add((address, c.TryGetProperty("name", out var n) ? ChainReader.Text(n) ?? "" : ""));
                }
            }
        }
        return list;
    }
}
