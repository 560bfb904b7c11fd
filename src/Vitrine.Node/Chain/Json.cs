using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vitrine.Node.Chain;

internal static class Json
{
    // Go's encoder leaves '+' and '/' alone; the default .NET encoder would escape
    // them, which makes Base64 values hard to read in a dump.
    public static readonly JsonWriterOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    public static byte[] Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            body(w);
        }

        return buffer.WrittenSpan.ToArray();
    }

    public static string WriteString(Action<Utf8JsonWriter> body) =>
        System.Text.Encoding.UTF8.GetString(Write(body));

    public static void WriteNullableString(this Utf8JsonWriter w, string name, string? value)
    {
        if (value is null)
        {
            w.WriteNull(name);
        }
        else
        {
            w.WriteString(name, value);
        }
    }
}
