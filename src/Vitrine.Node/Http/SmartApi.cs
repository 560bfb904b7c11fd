namespace Vitrine.Node.Http;

/// <summary>The LCD smart query route: the query is Base64 of its JSON in the last path segment.</summary>
internal static class SmartApi
{
    public static void Map(WebApplication app, LocalNode node) =>
        app.MapGet("/cosmwasm/wasm/v1/contract/{address}/smart/{**query}", ctx => Smart(ctx, node));

    private static Task Smart(HttpContext ctx, LocalNode node)
    {
        var address = (string)ctx.Request.RouteValues["address"]!;
        if (LcdApi.AddressError(address) is { } bad)
        {
            return Reply.GrpcError(ctx, 500, 2, bad);
        }

        // The server leaves an encoded "/" (%2F) in the path; the gateway takes standard or URL-safe Base64.
        var text = Uri.UnescapeDataString(ctx.Request.RouteValues["query"] as string ?? "");
        if (Decode(text) is not { } query)
        {
            var at = 0;
            while (at < text.Length && (char.IsAsciiLetterOrDigit(text[at]) || text[at] is '+' or '/' or '-' or '_'))
            {
                at++;
            }

            return Reply.GrpcError(ctx, 400, 3, $"type mismatch, parameter: query_data, error: illegal base64 data at input byte {at}");
        }

        var answer = node.Chain.Smart(address, query);
        return Reply.Json(ctx, answer.Status, answer.Body);
    }

    private static byte[]? Decode(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }

        var std = text.Replace('-', '+').Replace('_', '/');
        if (std.Length % 4 != 0)
        {
            std = std.PadRight(std.Length + (4 - std.Length % 4), '=');
        }

        try { return Convert.FromBase64String(std); }
        catch (FormatException) { return null; }
    }
}
