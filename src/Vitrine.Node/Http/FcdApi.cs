/*
 * Answers transaction list requests by checking the query, reading one page from the node's chain
 * and writing it as JSON. Map registers the route, and Txs checks limit, account and offset in
 * that order, so only the first bad parameter is reported, through Invalid as a 400.
 */
using System.Text.RegularExpressions;

namespace Vitrine.Node.Http;

/// <summary>The FCD route /v1/txs, with fcd-classic's validation and answer shape.</summary>
internal static partial class FcdApi
{
    /// <summary>
    /// Only lower case passes, with 38 or 58 characters after the prefix, so 44 or 64 in all; Txs
    /// also prints this pattern in its error text.
    /// </summary>
    [GeneratedRegex("^terra1(?:[a-z0-9]{38}|[a-z0-9]{58})$")]
    private static partial Regex AccountPattern();

    public static void Map(WebApplication app, LocalNode node) =>
        app.MapGet("/v1/txs", ctx => Txs(ctx, node));

    private static Task Txs(HttpContext ctx, LocalNode node)
    {
        var q = ctx.Request.Query;
        var limit = 10;
        // A missing limit keeps 10, but one that is present and empty fails to parse and gets a
        // 400.
        if (q.ContainsKey("limit"))
        {
            var text = q["limit"].ToString();
            if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out limit))
            {
                return Invalid(ctx, "\"limit\" must be a number");
            }

            if (limit is not (10 or 100))
            {
                return Invalid(ctx, "\"limit\" must be one of [10, 100]");
            }
        }
        string? account = null;
        if (q.ContainsKey("account"))
        {
            account = q["account"].ToString();
            // An empty account counts as no filter rather than as a pattern mismatch.
            if (account.Length == 0)
            {
                account = null;
            }
            else if (!AccountPattern().IsMatch(account))
            {
                return Invalid(ctx, $"\"account\" with value \"{account}\" fails to match the required pattern: {AccountPattern()}");
            }
        }
        long? before = null;
        if (q.ContainsKey("offset"))
        {
            if (!long.TryParse(q["offset"].ToString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var o))
            {
                return Invalid(ctx, "\"offset\" must be a number");
            }

            before = o;
        }

        var (txs, next) = node.Chain.Txs(account, limit, before);
        return Reply.Json(ctx, 200, Chain.Json.Write(w =>
        {
            w.WriteStartObject();
            // The field is left out, not written as null, when the chain gives no next value.
            if (next is { } n)
            {
                w.WriteNumber("next", n);
            }

            w.WriteNumber("limit", limit);
            w.WriteStartArray("txs");
            foreach (var tx in txs)
            {
                // The record's JSON is copied in unchecked, so a malformed one would break the
                // whole body.
                w.WriteRawValue(tx.Json, skipInputValidation: true);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }));
    }

    private static Task Invalid(HttpContext ctx, string message) => Reply.Json(ctx, 400, Chain.Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteString("type", "INVALID_REQUEST_ERROR");
        w.WriteString("message", message);
        w.WriteNumber("code", 400);
        w.WriteEndObject();
    }));
}
