using System.Text;
using System.Text.Json;

namespace Vitrine;

/// <summary>Builds the export code: the current owner and the collections the grid shows, as compact JSON in Base64.</summary>
public sealed class GenerateExportCode : AppComponent
{

    public string StatusToJson()
    {
        string owner = Parts.Owner.Address;
        var list = new List<string>();
        foreach (var cell in Parts.GridInit.SpawnedObjects)
        {
            string c = cell.ContractAddress;
            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }
        string json = Serialize(new ExportData(owner, list));
        Parts.Log.Info($"Export code made for {owner}: {json}");
        return json;
    }

    /// <summary>Compact JSON with exactly the two members in their order; strings escaped as JSON requires.</summary>
    public static string Serialize(ExportData data)
    {
        using var stream = new MemoryStream();
        // Plain JSON escaping ("\"" rather than "\u0022"): the code is never embedded in HTML.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("OwnerAddress", data.OwnerAddress);
            w.WriteStartArray("ContractAddress");
            foreach (var c in data.ContractAddress)
            {
                w.WriteStringValue(c);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string JsonToBase64(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    public string Build() => JsonToBase64(StatusToJson());
}
