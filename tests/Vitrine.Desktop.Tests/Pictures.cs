/*
 * Gives the rendering tests short ways to build a scene and a route from that scene to readable
 * pixels. The builders add a child to a parent and return it, so a caller can go on to turn, scale
 * or nest it. Headless makes a platform the size of the root and has it save a PNG through Take,
 * which decodes the file into a Shot and deletes it. The caller owns the Shot and must dispose it.
 */
using System.Numerics;
using SkiaSharp;
using Vitrine.Engine;

namespace Vitrine.Desktop.Tests;

/// <summary>Builds small scenes and textures, takes screenshots and reads their pixels.</summary>
internal static class Pictures
{
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 1, 0);

    /// <summary>A texture from colours given row by row, top row first.</summary>
    public static Texture Make(int width, int height, FilterMode filter, params Color[] colors)
    {
        var t = new Texture(width, height) { Filter = filter };
        // Four bytes per pixel, in the order red, green, blue, alpha. Fewer colours than pixels
        // leave the rest as the constructor made them.
        for (int i = 0; i < colors.Length; i++)
        {
            t.Pixels[i * 4] = colors[i].R8;
            t.Pixels[i * 4 + 1] = colors[i].G8;
            t.Pixels[i * 4 + 2] = colors[i].B8;
            t.Pixels[i * 4 + 3] = colors[i].A8;
        }
        return t;
    }

    /// <summary>Red, green on top; blue, yellow below.</summary>
    public static Texture Quadrants(FilterMode filter) => Make(2, 2, filter, Red, Green, Blue, Yellow);

    /// <summary>
    /// The point (x, y) is the rectangle's centre measured from the parent's centre, y up: (-150,
    /// 100) in a 400 × 300 root is pixel (50, 50).
    /// </summary>
    public static Element Rect(Element parent, string name, float x, float y, float w, float h, Color color) =>
        With(parent.AddChild(name, new Vector2(x, y), new Vector2(w, h)), new Image { Color = color });

    public static Element Picture(Element parent, string name, float x, float y, float w, float h, Texture texture) =>
        With(parent.AddChild(name, new Vector2(x, y), new Vector2(w, h)), new Image { Texture = texture });

    /// <summary>
    /// The colour defaults to null because Color.Black is no compile-time constant; null then means
    /// black.
    /// </summary>
    public static Element Label(Element parent, string name, float x, float y, float w, float h, string text, float size = 24, Color? color = null, TextAlign align = TextAlign.Center) =>
        With(parent.AddChild(name, new Vector2(x, y), new Vector2(w, h)), new Text { Value = text, FontSize = size, Color = color ?? Color.Black, Align = align });

    public static Element Root(int width, int height) => new("Canvas") { Size = new Vector2(width, height) };

    /// <summary>Draws the scene headless and decodes the PNG it wrote.</summary>
    public static Shot Headless(Element root, Color? background = null)
    {
        using var platform = new HeadlessPlatform((int)root.Size.X, (int)root.Size.Y);
        return Take(path => platform.SaveScreenshot(root, background ?? Color.White, path));
    }

    public static Shot Take(Action<string> save)
    {
        // A fresh name for each call keeps tests that run side by side from overwriting each
        // other's picture.
        string path = Path.Combine(Path.GetTempPath(), $"vitrine-desktop-{Guid.NewGuid():N}.png");
        try
        {
            save(path);
            // SKBitmap.Decode answers null for data it cannot read, which is turned into an error
            // here.
            return new Shot(SKBitmap.Decode(path) ?? throw new InvalidDataException("screenshot is not a PNG"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static Element With(Element e, Image image)
    {
        e.Image = image;
        return e;
    }

    private static Element With(Element e, Text text)
    {
        e.Text = text;
        return e;
    }
}
