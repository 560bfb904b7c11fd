/*
 * Exposes a running node's controls as HTTP routes that mint and move tokens, add accounts, switch
 * faults and the legacy offset, and list or clear recorded requests. Map registers the routes.
 * Those that take a JSON body go through Run, which parses it, hands the root object to the
 * route's function and sends back the bytes that returns. The small readers turn body members into
 * typed values and throw NodeException on bad input, which Run answers with status 400. State
 * lives in the node; the only fields here are two prebuilt replies.
 */
using System.Text.Json;
using Vitrine.Node.Chain;

namespace Vitrine.Node.Http;

/// <summary>The /_node/ routes: the same controls as the <see cref="LocalNode"/> methods, as JSON over HTTP.</summary>
internal static class ControlApi
{
    /// <summary>
    /// Call once while the app is being set up. The handlers capture the node, so each request acts
    /// on that instance.
    /// </summary>
    public static void Map(WebApplication app, LocalNode node)
    {
        app.MapGet("/_node", ctx => Reply.Json(ctx, 200, s_help));
        app.MapGet("/_node/samples", ctx => Reply.Json(ctx, 200, SamplesJson(node)));
        // Optional members that are absent reach the node as null, except shape, which becomes
        // WithImage. A NodeException thrown by the node itself also ends as a 400.
        app.MapPost("/_node/mint", ctx => Run(ctx, body => TxJson(node.Mint(
            Str(body, "contract")!, Str(body, "owner")!, Str(body, "tokenId", required: false),
            Shape(Str(body, "shape", required: false)), Str(body, "name", required: false),
            Str(body, "image", required: false), Format(Str(body, "format", required: false))))));
        app.MapPost("/_node/transfer", ctx => Run(ctx, body =>
        {
            // Checked before the other members, so an unknown action is the error reported even
            // when contract or recipient is missing too. The match is case-sensitive.
            var send = Str(body, "action", required: false) switch
            {
                null or "transfer_nft" => false,
                "send_nft" => true,
                var other => throw new NodeException($"unknown action {other}"),
            };
            var contract = Str(body, "contract")!;
            var tokenId = Str(body, "tokenId")!;
            var recipient = Str(body, "recipient")!;
            var format = Format(Str(body, "format", required: false));
            return TxJson(send ? node.Send(contract, tokenId, recipient, format) : node.Transfer(contract, tokenId, recipient, format));
        }));
        app.MapPost("/_node/accounts", ctx => Run(ctx, body =>
        {
            node.AddAccount(Str(body, "address")!);
            return s_ok;
        }));
        app.MapGet("/_node/faults", ctx => Reply.Json(ctx, 200, FaultsJson(node)));
        app.MapPut("/_node/faults", ctx => Run(ctx, body =>
        {
            // Lower-casing first makes the kind case-insensitive. The aliases "slow" and
            // "truncated" follow the names of the Fault factory methods; FaultsJson reports them
            // back as "delay" and "truncate".
            var kind = Str(body, "kind")!.ToLowerInvariant() switch
            {
                "status" => FaultKind.Status,
                "delay" or "slow" => FaultKind.Delay,
                "timeout" => FaultKind.Timeout,
                "truncate" or "truncated" => FaultKind.Truncate,
                "malformed" => FaultKind.Malformed,
                "reset" => FaultKind.Reset,
                var other => throw new NodeException($"unknown fault kind {other}"),
            };
            // Members that the chosen kind does not use are still read and type-checked, so a text
            // "delayMs" fails even for a reset fault.
            var fault = new Fault
            {
                Kind = kind,
                StatusCode = Int(body, "status") ?? 503,
                Body = Str(body, "body", required: false),
                Delay = TimeSpan.FromMilliseconds(Int(body, "delayMs") ?? 0),
                Times = Int(body, "times"),
            };
            // A missing or null count does not match this pattern and passes, which leaves the
            // fault on until it is cleared. Zero and negative counts are refused before the node
            // is changed.
            if (fault.Times is <= 0)
            {
                throw new NodeException("times must be positive");
            }

            // The prefix is read last but still before SetFault runs, so a request without one
            // changes nothing.
            node.SetFault(Str(body, "prefix")!, fault);
            return FaultsJson(node);
        }));
        // Takes its input from the query string rather than a body, and so does not use Run.
        app.MapDelete("/_node/faults", ctx =>
        {
            var prefix = ctx.Request.Query["prefix"].ToString();
            // A missing prefix and an empty one look the same here, and both clear every fault.
            if (prefix.Length == 0)
            {
                node.ClearFaults();
            }
            else
            {
                node.ClearFault(prefix);
            }

            return Reply.Json(ctx, 200, FaultsJson(node));
        });
        app.MapGet("/_node/legacy-offset", ctx => Reply.Json(ctx, 200, LegacyJson(node)));
        app.MapPut("/_node/legacy-offset", ctx => Run(ctx, body =>
        {
            // "True or False" is one pattern, so the test reads: the member exists and its kind is
            // one of the two. Anything else, such as "true" in quotes or a missing member, throws,
            // and the setting keeps its value.
            node.LegacyOffset = body.TryGetProperty("enabled", out var e) && e.ValueKind is JsonValueKind.True or JsonValueKind.False
                ? e.GetBoolean()
                : throw new NodeException("\"enabled\" must be true or false");
            return LegacyJson(node);
        }));
        app.MapGet("/_node/requests", ctx => Reply.Json(ctx, 200, Json.Write(w =>
        {
            w.WriteStartArray();
            foreach (var r in node.Requests)
            {
                w.WriteStartObject();
                w.WriteString("method", r.Method);
                w.WriteString("path", r.PathAndQuery);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        })));
        app.MapDelete("/_node/requests", ctx =>
        {
            node.ClearRequests();
            return Reply.Json(ctx, 200, s_ok);
        });
    }

    private static readonly byte[] s_ok = "{\"ok\":true}"u8.ToArray();

    /// <summary>
    /// Built once, when the class is initialised. The list is kept by hand, so a route added or
    /// changed in Map must be changed here as well.
    /// </summary>
    private static readonly byte[] s_help = Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("routes");
        foreach (var r in new[]
        {
            "GET /_node/samples",
            "POST /_node/mint {contract, owner, tokenId?, shape?, name?, image?, format?}",
            "POST /_node/transfer {contract, tokenId, recipient, action?: transfer_nft|send_nft, format?}",
            "POST /_node/accounts {address}",
            "GET|PUT|DELETE /_node/faults  PUT {prefix, kind: status|delay|timeout|truncate|malformed|reset, status?, body?, delayMs?, times?}  DELETE ?prefix=",
            "GET|PUT /_node/legacy-offset {enabled}",
            "GET|DELETE /_node/requests",
        })
        {
            w.WriteStringValue(r);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>
    /// The action must return finished bytes and must not keep the JsonElement, because the
    /// document behind it is disposed before the reply is sent.
    /// </summary>
    private static async Task Run(HttpContext ctx, Func<JsonElement, byte[]> action)
    {
        byte[] result;
        try
        {
            // An empty or broken body throws JsonException here and becomes a 400. Cancellation is
            // not caught below and leaves the method.
            using var doc = await JsonDocument.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // TryGetProperty throws InvalidOperationException on a root that is not an object,
                // which the filter below would let through; this check turns an array or a bare
                // number into a 400.
                throw new NodeException("the body must be a JSON object");
            }

            result = action(doc.RootElement);
        }
        catch (Exception e) when (e is NodeException or JsonException)
        {
            await Reply.Json(ctx, 400, Json.Write(w =>
            {
                w.WriteStartObject();
                w.WriteString("error", e.Message);
                w.WriteEndObject();
            }));
            return;
        }
        // Sent outside the try block, so a failure while writing the reply is not answered with a
        // second, 400 reply.
        await Reply.Json(ctx, 200, result);
    }

    /// <summary>
    /// Returns null only when required is false, which is why callers may use "!" on required
    /// members. An empty string counts as present and is returned as it is.
    /// </summary>
    private static string? Str(JsonElement body, string name, bool required = true)
    {
        if (body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String)
        {
            return v.GetString();
        }

        // Reached when the member is absent or not a string. A number or object is an error even
        // for an optional member, while an explicit null is treated as absent.
        if (body.TryGetProperty(name, out v) && v.ValueKind != JsonValueKind.Null)
        {
            throw new NodeException($"\"{name}\" must be a string");
        }

        return required ? throw new NodeException($"\"{name}\" is required") : null;
    }

    /// <summary>
    /// Null means absent or an explicit JSON null, so each caller picks its own default: 503 for
    /// status, 0 for delayMs, no limit for times.
    /// </summary>
    private static int? Int(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // TryGetInt32 also fails on fractions and on values beyond 32 bits, so 2.5 and 3000000000
        // give the same error as text does.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new NodeException($"\"{name}\" must be an integer");
    }

    /// <summary>
    /// Unlike Format, a missing value is settled here, as WithImage.
    /// </summary>
    private static MetadataShape Shape(string? text) => text switch
    {
        null or "image" => MetadataShape.WithImage,
        "null-extension" => MetadataShape.NullExtension,
        "null-image" => MetadataShape.NullImage,
        "no-image" => MetadataShape.NoImageMember,
        _ => throw new NodeException($"unknown shape {text}; use image, null-extension, null-image or no-image"),
    };

    /// <summary>
    /// Null stays null, so the node can tell "not given" from an explicit choice.
    /// </summary>
    private static RawLogFormat? Format(string? text) => text switch
    {
        null => null,
        "merged" => RawLogFormat.MergedByType,
        "emission" => RawLogFormat.EmissionOrder,
        _ => throw new NodeException($"unknown format {text}; use merged or emission"),
    };

    private static byte[] TxJson(TxInfo tx) => Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("id", tx.Id);
        w.WriteNumber("height", tx.Height);
        w.WriteString("txhash", tx.TxHash);
        w.WriteString("tokenId", tx.TokenId);
        w.WriteEndObject();
    });

    private static byte[] LegacyJson(LocalNode node) => Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("enabled", node.LegacyOffset);
        w.WriteEndObject();
    });

    private static byte[] FaultsJson(LocalNode node) => Json.Write(w =>
    {
        w.WriteStartArray();
        // Sorted by prefix with ordinal comparison, so the output order does not depend on how the
        // node stores its faults or on the culture.
        foreach (var (prefix, f) in node.Faults.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString("prefix", prefix);
            w.WriteString("kind", f.Kind.ToString().ToLowerInvariant());
            w.WriteNumber("status", f.StatusCode);
            w.WriteNullableString("body", f.Body);
            // The cast drops any part of a millisecond, which a delay set in code rather than
            // through this route may have.
            w.WriteNumber("delayMs", (long)f.Delay.TotalMilliseconds);
            // "times" is written in both cases, with null for a fault that has no limit, so
            // readers can rely on the member being there.
            if (f.Times is { } t)
            {
                w.WriteNumber("times", t);
            }
            else
            {
                w.WriteNull("times");
            }

            w.WriteEndObject();
        }
        w.WriteEndArray();
    });

    /// <summary>
    /// Gives a client what it needs to start: the base addresses of the services, then the seeded
    /// accounts and collections with their tokens.
    /// </summary>
    private static byte[] SamplesJson(LocalNode node) => Json.Write(w =>
    {
        var s = node.Samples;
        w.WriteStartObject();
        w.WriteNumber("seed", s.Seed);
        w.WriteString("lcd", node.LcdBaseUrl);
        w.WriteString("fcd", node.FcdBaseUrl);
        w.WriteString("ipfsGateway", node.IpfsGatewayUrl);
        w.WriteStartArray("owners");
        foreach (var o in s.Owners)
        {
            w.WriteStartObject();
            w.WriteString("label", o.Label);
            w.WriteString("address", o.Address);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("strangers");
        foreach (var a in s.Strangers)
        {
            w.WriteStringValue(a);
        }

        w.WriteEndArray();
        w.WriteString("marketplace", s.Marketplace);
        w.WriteString("unknownAddress", s.UnknownAddress);
        w.WriteStartArray("collections");
        foreach (var c in s.Collections)
        {
            w.WriteStartObject();
            w.WriteString("name", c.Name);
            w.WriteString("symbol", c.Symbol);
            w.WriteString("address", c.Address);
            w.WriteString("slug", c.Slug);
            w.WriteString("kind", c.Kind.ToString());
            // Written as a version text, not the enum name; any layout other than V016 comes out
            // as "0.17", so a new enum member needs a case here.
            w.WriteString("layout", c.Layout == Cw721Layout.V016 ? "0.16" : "0.17");
            w.WriteString("minter", c.Minter);
            w.WriteString("cid", c.ImageCid);
            w.WriteStartArray("tokens");
            foreach (var t in c.Tokens)
            {
                w.WriteStartObject();
                w.WriteString("tokenId", t.TokenId);
                w.WriteString("owner", t.Owner);
                // This is the enum name, such as "WithImage", not the word the mint route accepts,
                // which is "image". It cannot be passed back to mint unchanged.
                w.WriteString("shape", t.Shape.ToString());
                w.WriteNullableString("image", t.ImageUrl);
                w.WriteString("name", t.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
