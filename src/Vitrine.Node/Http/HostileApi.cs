/*
 * Serves files held by the node, with a 404 for unknown names, and answers redirect requests that
 * count down one hop at a time before leaving for the given target.
 */
namespace Vitrine.Node.Http;

/// <summary>Hosted files under /files/ and redirect chains under /redirect/{hops}?to=URL.</summary>
internal static class HostileApi
{
    public static void Map(WebApplication app, LocalNode node)
    {
        app.MapGet("/files/{name}", ctx =>
        {
            var name = (string)ctx.Request.RouteValues["name"]!;
            return node.TryGetFile(name, out var body, out var type)
                ? Reply.Bytes(ctx, 200, type, body)
                : Reply.NotFound(ctx);
        });
        app.MapGet("/redirect/{hops:int}", ctx =>
        {
            var hops = int.Parse((string)ctx.Request.RouteValues["hops"]!, System.Globalization.CultureInfo.InvariantCulture);
            var to = ctx.Request.Query["to"].ToString();
            ctx.Response.StatusCode = 302;
            // With hops 3 the client is sent to hops 2, then 1, then to the target: three
            // redirects in all. Zero or less goes straight to the target.
            ctx.Response.Headers.Location = hops > 1 ? node.RedirectUrl(hops - 1, to) : to;
            return Task.CompletedTask;
        });
    }
}
