/*
 * Carries what Serve needs to know about the collection a URL named.
 */
namespace Vitrine.Node.Http;

internal sealed record ImageRoute(string Slug, string Cid, ImageKind Kind);
