/*
 * Writes complete responses for the route handlers. The other senders build a body and pass it on
 * to Bytes, which sets the status and headers and then sends it; GrpcError goes through Json on
 * the way.
 */
namespace Vitrine.Node.Http;

internal static class Reply
{
    public static Task Bytes(HttpContext ctx, int status, string contentType, byte[] body)
    {
        // Status and headers must be set before the write, since they can no longer change once
        // the body has started. The length is that of the whole array, which is sent in one write.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>The plain 404 a Go web server writes.</summary>
    public static Task NotFound(HttpContext ctx) =>
        Bytes(ctx, 404, "text/plain; charset=utf-8", "404 page not found\n"u8.ToArray());

    public static Task Json(HttpContext ctx, int status, byte[] body) =>
        Bytes(ctx, status, "application/json", body);

    /// <summary>The error body grpc-gateway writes: a gRPC status code and a message.</summary>
    public static Task GrpcError(HttpContext ctx, int status, int code, string message) =>
        Json(ctx, status, GrpcErrorBody(code, message));

    /// <summary>
    /// The details array is written even though it is empty, so clients that read the field find
    /// it.
    /// </summary>
    public static byte[] GrpcErrorBody(int code, string message) => Chain.Json.Write(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("code", code);
        w.WriteString("message", message);
        w.WriteStartArray("details");
        w.WriteEndArray();
        w.WriteEndObject();
    });
}
