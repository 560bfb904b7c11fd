using SkiaSharp;

namespace Vitrine.Desktop;

/// <summary>Writes screenshots as PNG files.</summary>
internal static class PngFile
{
    /// <summary>Encodes a bitmap to <paramref name="path"/>, through a temporary file so no reader sees half a picture.</summary>
    public static void Write(string path, SKBitmap bitmap)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
        }
        string temp = full + ".tmp";
        using (var stream = File.Create(temp))
        {
            if (!bitmap.Encode(stream, SKEncodedImageFormat.Png, 100))
            {
                throw new IOException($"could not encode a PNG for {path}");
            }
        }
        File.Move(temp, full, overwrite: true);
    }
}
