/*
 * Maps picture URLs to a collection and writes the picture's bytes. The routes find the collection
 * by slug or by CID and end in Serve, which hands off-chain collections to OffChainFiles and
 * otherwise takes the token id from the file name and asks node.Images for the picture.
 */
namespace Vitrine.Node.Http;

/// <summary>Serves the generated pictures under /img/{slug}/ and, as an IPFS gateway, under /ipfs/{cid}/ and /mirror/ipfs/{cid}/.</summary>
internal static class ImageApi
{
    public static void Map(WebApplication app, LocalNode node)
    {
        app.MapGet("/img/{slug}/{file}", ctx =>
            Serve(ctx, node, node.CollectionBySlug((string)ctx.Request.RouteValues["slug"]!), (string)ctx.Request.RouteValues["file"]!));
        // The catch-all file part may be missing; it then becomes an empty name, which ends in a
        // 404.
        app.MapGet("/ipfs/{cid}/{**file}", ctx =>
            Serve(ctx, node, node.CollectionByCid((string)ctx.Request.RouteValues["cid"]!), (string?)ctx.Request.RouteValues["file"] ?? ""));
        // A second gateway with the same files, for a first gateway that hangs or answers HTML.
        app.MapGet("/mirror/ipfs/{cid}/{**file}", ctx =>
            Serve(ctx, node, node.CollectionByCid((string)ctx.Request.RouteValues["cid"]!), (string?)ctx.Request.RouteValues["file"] ?? ""));
    }

    private static Task Serve(HttpContext ctx, LocalNode node, ImageRoute? route, string file)
    {
        if (route is null)
        {
            return Reply.NotFound(ctx);
        }

        if (route.Kind == ImageKind.OffChain)
        {
            return OffChainFiles.Serve(ctx, node, route, file);
        }

        var ext = "." + Images.ImageFactory.Extension(route.Kind);
        // A name that is only the extension is refused too, because it would leave an empty token
        // id.
        if (!file.EndsWith(ext, StringComparison.Ordinal) || file.Length == ext.Length)
        {
            return Reply.NotFound(ctx);
        }

        var tokenId = file[..^ext.Length];
        var bytes = node.Images.Get(route.Kind, route.Slug, tokenId);
        // Clients may keep the picture for a year without asking again, so the bytes behind a URL
        // must not change.
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Reply.Bytes(ctx, 200, Images.ImageFactory.ContentType(route.Kind), bytes);
    }
}
