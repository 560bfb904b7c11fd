using System.Text;
using System.Text.Json;

namespace Vitrine.Node.Tests;

/// <summary>One state entry as the LCD answers it, decoded.</summary>
public sealed record Entry(byte[] Key, byte[] Value)
{
    public string ValueText => Encoding.UTF8.GetString(Value);
    public JsonElement ValueJson => JsonDocument.Parse(Value).RootElement.Clone();
    public bool StartsWith(byte[] prefix) => Key.AsSpan().StartsWith(prefix);
}
