using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Vitrine.Node.Http;

/// <summary>Applies a switched-on fault to a request before (or instead of) its normal answer.</summary>
internal static class FaultMiddleware
{
    private static readonly byte[] s_defaultErrorBody = Reply.GrpcErrorBody(13, "fault switched on at the local node");

    public static async Task Apply(HttpContext ctx, RequestDelegate next, Fault fault, CancellationToken stopping)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
        switch (fault.Kind)
        {
            case FaultKind.Status:
                await Reply.Json(ctx, fault.StatusCode,
                    fault.Body is null ? s_defaultErrorBody : System.Text.Encoding.UTF8.GetBytes(fault.Body));
                return;

            case FaultKind.Delay:
                try { await Task.Delay(fault.Delay, linked.Token); }
                catch (OperationCanceledException) { ctx.Abort(); return; }
                await next(ctx);
                return;

            case FaultKind.Timeout:
                try { await Task.Delay(Timeout.Infinite, linked.Token); }
                catch (OperationCanceledException) { }
                ctx.Abort();
                return;

            case FaultKind.Reset:
                Reset(ctx);
                return;

            case FaultKind.Truncate:
            case FaultKind.Malformed:
                var (status, body) = await Capture(ctx, next);
                ctx.Response.StatusCode = status;
                if (fault.Kind == FaultKind.Truncate)
                {
                    await Truncate(ctx, status, body, linked.Token);
                    return;
                }
                var bad = fault.Body is null ? body[..(body.Length / 2)] : System.Text.Encoding.UTF8.GetBytes(fault.Body);
                ctx.Response.ContentLength = bad.Length;
                await ctx.Response.Body.WriteAsync(bad, linked.Token);
                return;
        }
    }

    private static async Task<(int Status, byte[] Body)> Capture(HttpContext ctx, RequestDelegate next)
    {
        var original = ctx.Response.Body;
        using var buffer = new MemoryStream();
        ctx.Response.Body = buffer;
        try { await next(ctx); }
        finally { ctx.Response.Body = original; }
        return (ctx.Response.StatusCode, buffer.ToArray());
    }

    /// <summary>
    /// Sends the head with the full Content-Length and half the body straight to the
    /// socket, then a FIN: the client reads the partial body and meets the end of the
    /// stream. (Kestrel's own abort may reset and lose the bytes still in flight.)
    /// </summary>
    private static async Task Truncate(HttpContext ctx, int status, byte[] body, CancellationToken token)
    {
        if (ctx.Features.Get<IConnectionSocketFeature>()?.Socket is not Socket socket)
        {
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2), token);
            await ctx.Response.Body.FlushAsync(token);
            ctx.Abort();
            return;
        }
        var head = $"HTTP/1.1 {status} {ReasonPhrases.GetReasonPhrase(status)}\r\n" +
                   $"Content-Type: {ctx.Response.ContentType ?? "application/octet-stream"}\r\n" +
                   $"Content-Length: {body.Length}\r\n\r\n";
        try
        {
            socket.Send(System.Text.Encoding.ASCII.GetBytes(head));
            socket.Send(body, 0, body.Length / 2, SocketFlags.None);
            socket.Shutdown(SocketShutdown.Send);
            // Keep the socket until the client has gone, so closing it sends no reset.
            await Task.Delay(TimeSpan.FromSeconds(5), token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        ctx.Abort();
    }

    /// <summary>Closes the connection with a TCP RST: linger on with a zero time-out, then abort.</summary>
    private static void Reset(HttpContext ctx)
    {
        try
        {
            if (ctx.Features.Get<IConnectionSocketFeature>()?.Socket is Socket socket)
            {
                socket.LingerState = new LingerOption(true, 0);
            }
        }
        catch (ObjectDisposedException) { }
        ctx.Abort();
    }
}
