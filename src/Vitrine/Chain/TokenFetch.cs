using System.Text;
using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// Follows a token_uri to the token's picture: the answer is either the picture itself or a
/// metadata JSON whose "image", "image_url" or "image_data" names it. Yield it from a routine;
/// once done, <see cref="Picture"/> holds the picture's bytes and <see cref="Details"/> the
/// token's details with the off-chain fields filled in.
/// </summary>
public sealed class TokenFetch : IPending
{
    /// <summary>A metadata JSON larger than this is refused.</summary>
    public const int MaxMetadataBytes = 1024 * 1024;

    private readonly Task _task;

    /// <param name="fetch">Starts the fetch of a URL for an answer of the given kind (the token_uri's, then the picture's).</param>
    public TokenFetch(TokenDetails onChain, Func<string, BodyKind, ImageFetch> fetch)
    {
        Details = onChain;
        _task = Run(onChain, fetch);
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>Completes when the picture is had or the road has failed.</summary>
    public Task Completion => _task;

    public bool Success { get; private set; }

    /// <summary>The picture's bytes (PNG, JPEG, WebP, GIF or SVG as served).</summary>
    public byte[] Picture { get; private set; } = [];

    public TokenDetails Details { get; private set; }

    /// <summary>Set when the metadata itself could not be had (as opposed to its picture).</summary>
    public bool MetadataFailed { get; private set; }

    public string Error { get; private set; } = "";

    private async Task Run(TokenDetails onChain, Func<string, BodyKind, ImageFetch> fetch)
    {
        string uri = onChain.TokenUri ?? "";
        // The token_uri may name the picture itself, so its answer may be as large as a picture.
        var answer = fetch(uri, BodyKind.Metadata);
        await answer.Completion.ConfigureAwait(false);
        if (!answer.Success)
        {
            MetadataFailed = true;
            Error = "the metadata cannot be fetched: " + answer.Error;
            return;
        }
        if (IsPicture(answer.Bytes))
        {
            Details = onChain with { ImageUrl = uri };
            Picture = answer.Bytes;
            Success = true;
            return;
        }
        if (answer.Bytes.Length > MaxMetadataBytes)
        {
            MetadataFailed = true;
            Error = $"the metadata is {answer.Bytes.Length} bytes, more than the {MaxMetadataBytes} allowed ({uri})";
            return;
        }
        var reading = TokenMetadata.Read(Encoding.UTF8.GetString(answer.Bytes));
        if (!reading.HasPicture)
        {
            MetadataFailed = true;
            Error = $"the metadata names no picture ({uri})";
            return;
        }
        Details = TokenMetadata.Merge(onChain, reading, reading.ImageUrl);
        if (reading.ImageUrl == null)
        {
            Picture = Encoding.UTF8.GetBytes(reading.ImageSvg!);
            Success = true;
            return;
        }
        var picture = fetch(reading.ImageUrl, BodyKind.Picture);
        await picture.Completion.ConfigureAwait(false);
        if (!picture.Success)
        {
            Error = picture.Error;
            return;
        }
        Picture = picture.Bytes;
        Success = true;
    }

    /// <summary>True when the bytes are a picture the codecs know rather than a metadata text.</summary>
    public static bool IsPicture(byte[] bytes)
    {
        if (SvgImage.LooksLikeSvg(bytes))
        {
            return true;
        }
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        return codec != null;
    }
}
