namespace Vitrine;

/// <summary>An image that cannot be decoded, scaled or encoded.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message)
        : base(message)
    {
    }
}
