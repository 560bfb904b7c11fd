using System.Globalization;
using System.Text;

namespace Vitrine;

/// <summary>Where a queued image is kept in the store.</summary>
public sealed partial class RefreshCoordinator
{
    /// <summary>
    /// The cache path of one queued image: the collection directory, Base64 of "segment_n", ".png".
    /// Where different URLs of a collection end in the same segment, each name also carries a
    /// digest of its full URL; names of URLs that never collide stay as they always were.
    /// </summary>
    public string UrlToFilePath(string ownerAddress, string imageUrl, string contractAddress, bool keepPlain = false)
    {
        string dir = Parts.StorePaths.ContractDirPath(contractAddress);
        imageUrl = DataUrl.CacheName(imageUrl);
        string seg = LastSegment(imageUrl);
        if (!ImagesUrlCount.TryGetValue(ownerAddress, out var counts))
        {
            counts = new Dictionary<string, int>();
            ImagesUrlCount[ownerAddress] = counts;
        }
        int n = counts.TryGetValue(imageUrl, out int c) ? c + 1 : 1;
        counts[imageUrl] = n;
        string source = seg + "_" + n.ToString(CultureInfo.InvariantCulture);
        if (!keepPlain && _collidingSegments.Contains(contractAddress + "\n" + seg))
        {
            source += "_" + Digest(imageUrl);
        }
        string name = Convert.ToBase64String(Encoding.UTF8.GetBytes(source));
        if (name.Length > MaxNameLength)
        {
            // A name the file system cannot hold would never be cached; the digest stands for the segment.
            name = Convert.ToBase64String(Encoding.UTF8.GetBytes(Digest(imageUrl) + "_" + n.ToString(CultureInfo.InvariantCulture)));
        }
        // "/" would open a subdirectory; "_" never occurs in Base64, so names stay unique and stable.
        return dir + name.Replace('/', '_') + ".png";
    }

    /// <summary>Longest encoded file name used, leaving room for ".png"/".gif" and a writer's temporary prefix.</summary>
    private const int MaxNameLength = 200;

    private static string Digest(string url) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..16];
}
