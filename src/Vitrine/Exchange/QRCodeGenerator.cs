using Vitrine.Engine;

namespace Vitrine;

/// <summary>Shows the export code as a QR image, reduced on the panel or enlarged to the full width.</summary>
public sealed class QRCodeGenerator : AppComponent
{
    public const int ImageSize = 1024;


    public Element RawImage { get; private set; } = null!;
    // The QR code is shown enlarged: a state the save button reads.
    public bool Enlarged { get; private set; }
    public Element ExportUI { get; private set; } = null!;

    public void Attach(Element exportUI, Element codeImage) => (ExportUI, RawImage) = (exportUI, codeImage);

    /// <summary>The export group is laid out (a layout without it has no QR export).</summary>
    public bool HasExportUI => ExportUI != null;

    /// <summary>Sets the code's height on the export board.</summary>
    public void PlaceCode(float y)
    {
        if (RawImage != null)
        {
            RawImage.AnchoredPosition = new System.Numerics.Vector2(RawImage.AnchoredPosition.X, y);
        }
    }

    /// <summary>The notice for a code that no QR version holds.</summary>
    public const string TooLongNotice = "Too long for a QR code: use the text export";

    public void QRCodeDisplay()
    {
        string code = Parts.GenerateExportCode.Build();
        var modules = Modules(code, levelM: true);
        if (modules != null && !Enlarged)
        {
            // On the panel a long code at level M gets modules too small to read: level L then,
            // and, if still too small, a code larger than the board.
            float perUnit = PixelsPerUnit();
            if (modules.Length * MinModulePixels > Parts.ExportInit.BoardWidth * perUnit)
            {
                modules = Modules(code, levelM: false)!;
            }
            // As large as the board in whole-pixel modules, so the code fills its element.
            int n = modules.Length + 2 * ExtraQuietModules;
            int module = Math.Max(MinModulePixels, (int)(Parts.ExportInit.BoardWidth * perUnit) / n);
            float side = MathF.Min(n * module / perUnit, Parts.Canvas.CanvasWidth / perUnit);
            Resize(side, side);
        }
        var texture = modules == null ? null : Draw(modules, ImageSize, ImageSize, OnScreen());
        RawImage.Image!.Texture = texture;
        // A code too long for any QR version shows no picture at all, and says where to go instead.
        RawImage.SetActive(texture != null);
        if (texture == null)
        {
            Parts.BoardInit.NoteError(TooLongNotice);
        }
    }

    /// <summary>Fewest canvas pixels a module takes on screen: a reader cannot find one-pixel modules in a screenshot.</summary>
    public const int MinModulePixels = 2;

    private float PixelsPerUnit() => MathF.Max(1e-3f, RawImage.WorldTransform().Scale.X / MathF.Max(1e-3f, RawImage.LocalScale.X));

    /// <summary>Where the code's element lies on the canvas, in canvas pixels from the top left.</summary>
    private ScreenRect OnScreen()
    {
        var t = RawImage.WorldTransform();
        var root = Parts.Canvas;
        float w = RawImage.Size.X * t.Scale.X, h = RawImage.Size.Y * t.Scale.Y;
        return new ScreenRect(root.CanvasWidth / 2 + t.Position.X - w / 2, root.CanvasHeight / 2 - t.Position.Y - h / 2, w, h);
    }

    public void QRCodeClear()
    {
        RawImage.Image!.Texture = null;
        RawImage.SetActive(false);
    }

    /// <summary>
    /// The QR code of a text as a texture of exactly that size, sampled nearest so modules stay
    /// sharp; null when the text is too long for the largest QR version even at the lowest level.
    /// </summary>
    public static Texture? GenerateQRCodeTexture(string text, int width, int height) =>
        GenerateQRCodeTexture(text, width, height, new ScreenRect(0, 0, width, height));

    /// <summary>
    /// The code as a texture that, drawn over <paramref name="shown"/> (canvas pixels) with nearest
    /// sampling, gives every module the same whole number of pixels and a quiet zone of at least
    /// four modules: a screenshot of the screen reads as well as the code itself.
    /// </summary>
    public static Texture? GenerateQRCodeTexture(string text, int width, int height, ScreenRect shown) =>
        Modules(text, levelM: true) is { } modules ? Draw(modules, width, height, shown) : null;

    private static Texture Draw(bool[][] modules, int width, int height, ScreenRect shown)
    {
        int n = modules.Length + 2 * ExtraQuietModules;
        // Canvas pixels the texture covers, and the module size that fits them: whole pixels where
        // two or more fit; below that, pixels shared out evenly (every module 1 or 2 pixels wide).
        int firstX = (int)MathF.Floor(shown.Left), firstY = (int)MathF.Floor(shown.Top);
        int across = Math.Max(1, (int)MathF.Floor(shown.Left + shown.Width) - firstX);
        int down = Math.Max(1, (int)MathF.Floor(shown.Top + shown.Height) - firstY);
        int side = Math.Min(across, down);
        double module = side / n >= 2 ? side / n : (double)side / n;
        double marginX = (across - n * module) / 2 + ExtraQuietModules * module;
        double marginY = (down - n * module) / 2 + ExtraQuietModules * module;
        int size = modules.Length;
        // For each texel: the canvas pixel its centre falls on, then that pixel's module.
        var column = new int[width];
        for (int x = 0; x < width; x++)
        {
            int px = (int)MathF.Floor(shown.Left + (x + 0.5f) * shown.Width / width) - firstX;
            column[x] = (int)Math.Floor((px + 0.5 - marginX) / module);
        }
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int py = (int)MathF.Floor(shown.Top + (y + 0.5f) * shown.Height / height) - firstY;
            int my = (int)Math.Floor((py + 0.5 - marginY) / module);
            for (int x = 0; x < width; x++)
            {
                int mx = column[x];
                bool dark = my >= 0 && my < size && mx >= 0 && mx < size && modules[my][mx];
                byte v = dark ? (byte)0 : (byte)255;
                int i = (y * width + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }
        return new Texture(width, height, pixels) { Filter = FilterMode.Point, Name = "qr" };
    }

    /// <summary>White modules added around the generator's own quiet zone, so readers find the edge even on a dark screen.</summary>
    private const int ExtraQuietModules = 1;

    /// <summary>
    /// The code's modules, quiet zone included (true is dark), or null when no QR version holds the
    /// text. Level M where it fits (it survives a smudged screen); long codes fall back to L, which
    /// holds the most.
    /// </summary>
    private static bool[][]? Modules(string text, bool levelM)
    {
        using var generator = new QRCoder.QRCodeGenerator();
        var levels = levelM ? new[] { QRCoder.QRCodeGenerator.ECCLevel.M, QRCoder.QRCodeGenerator.ECCLevel.L } : [QRCoder.QRCodeGenerator.ECCLevel.L];
        foreach (var level in levels)
        {
            try
            {
                using var data = generator.CreateQrCode(text, level);
                return data.ModuleMatrix.Select(row => Enumerable.Range(0, row.Length).Select(i => row[i]).ToArray()).ToArray();
            }
            catch (QRCoder.Exceptions.DataTooLongException)
            {
            }
        }
        return null;
    }

    public void OnButtonClick()
    {
        if (Parts.Screen.Value.Export != ExportMode.QrCode)
        {
            return;
        }
        if (Enlarged)
        {
            Reduction();
        }
        else
        {
            Expansion();
        }
    }

    public void Expansion()
    {
        AppUIScale.ScaleBack(ExportUI);
        Parts.BoardInit.ShowExportCodeStatus(false);
        // As large as the canvas allows around the code's centre: a landscape window keeps it all in view.
        var canvas = Parts.Canvas;
        var at = RawImage.WorldTransform().Position;
        float w = MathF.Min(MathF.Min(canvas.CanvasWidth, canvas.CanvasHeight),
            2 * MathF.Min(canvas.CanvasWidth / 2 - MathF.Abs(at.X), canvas.CanvasHeight / 2 - MathF.Abs(at.Y)));
        Resize(w, w);
        Enlarged = true;
        Redraw();
    }

    /// <summary>The shown code drawn again for its new place and size on the canvas.</summary>
    private void Redraw()
    {
        if (RawImage.Image?.Texture != null)
        {
            QRCodeDisplay();
        }
    }

    public void Reduction()
    {
        Parts.BoardInit.ShowExportCodeStatus(true);
        Resize(Parts.ExportInit.BoardWidth, Parts.ExportInit.BoardHeight);
        Enlarged = false;
        // A group that already carries the device scale is not scaled twice.
        if (ExportUI.LocalScale.X == 1)
        {
            Parts.AppUIScale.ScaleObject(ExportUI);
        }
        Redraw();
    }

    public void Resize(float width, float height)
    {
        if (RawImage != null)
        {
            RawImage.Size = new System.Numerics.Vector2(width, height);
        }
    }
}
