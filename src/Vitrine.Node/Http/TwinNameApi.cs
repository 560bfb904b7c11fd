namespace Vitrine.Node.Http;

/// <summary>
/// Pictures under /twins/{folder}/{file}: different URLs whose last segment is the same, as
/// ipfs://CID/image.png collections have. Each folder gets its own picture.
/// </summary>
internal static class TwinNameApi
{
    public static void Map(WebApplication app, LocalNode node) =>
        app.MapGet("/twins/{folder}/{file}", ctx =>
        {
            var folder = (string)ctx.Request.RouteValues["folder"]!;
            var file = (string)ctx.Request.RouteValues["file"]!;
            if (!file.EndsWith(".png", StringComparison.Ordinal))
            {
                return Reply.NotFound(ctx);
            }

            return Reply.Bytes(ctx, 200, "image/png", node.Images.Get(ImageKind.TilePng, "twins/" + folder, folder));
        });
}
