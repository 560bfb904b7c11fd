/*
 * Checks the ways an export code enters or leaves the app as a file: dropped on the window, opened
 * by path from the wide layout's menu, and saved as a PNG from the QR export. Code builds a valid
 * code and Drop delivers a file through the platform's input, then runs frames until the log shows
 * an outcome. Good files must end with the owner registered, bad ones with their own notice and an
 * empty owner list. Files are written under the harness's data directory.
 */
using System.Text;
using Vitrine.Engine;

namespace Vitrine.Tests.Exchange;

/// <summary>Files dropped onto the window import as a paste or a scan would; the QR export saves a PNG.</summary>
public sealed class DropImportTests
{
    private static string Code(string owner, params string[] contracts) =>
        Convert.ToBase64String(Encoding.UTF8.GetBytes(GenerateExportCode.Serialize(new ExportData(owner, contracts.ToList()))));

    /// <summary>
    /// Waits for any outcome, good or bad, so a failing import ends the wait at once and is judged
    /// by the caller's assertions. The whole log is searched, so a line left by an earlier import
    /// would end the wait too soon; drop one file per app.
    /// </summary>
    private static void Drop(AppHarness app, string file)
    {
        app.Platform.Enqueue(i => i.DroppedFiles.Add(file));
        app.RunUntil(() => app.LogLines().Any(l => l.Contains("Export done") || l.Contains("reading error") || l.Contains("No QR code") || l.Contains(DroppedFileImport.UnreadableNotice) || l.Contains("Export code error")), 600);
    }

    /// <summary>
    /// Each value both picks how the file is written and serves as its extension, as in
    /// "code.jpeg".
    /// </summary>
    public static TheoryData<string> Carriers => new() { "text", "png", "jpeg" };

    [Theory]
    [MemberData(nameof(Carriers))]
    public void A_dropped_code_file_or_qr_picture_imports_the_owner(string carrier)
    {
        using var t = NodeApp.Start();
        string bob = t.Samples.Owners[1].Address;
        string code = Code(bob, t.Samples.Ownable.Address);
        string file = System.IO.Path.Combine(t.App.DataDirectory, "code." + carrier);
        // The encoding makes WriteAllText put a byte-order mark of its own before the one in the
        // string, so the import has to get past both, as well as the line break after 20
        // characters and the final one.
        if (carrier == "text")
        {
            // As a text editor saves it: a byte-order mark, the code wrapped, a final newline.
            File.WriteAllText(file, "\uFEFF" + code[..20] + "\n" + code[20..] + "\n", new UTF8Encoding(true));
        }
        else
        {
            // The same 600 by 600 image is saved without loss as PNG and with loss as JPEG, and
            // the code must be readable from either.
            var qr = QRCodeGenerator.GenerateQRCodeTexture(code, 600, 600)!;
            File.WriteAllBytes(file, carrier == "png" ? ImageCodec.EncodePng(qr) : EncodeJpeg(qr));
        }
        Drop(t.App, file);
        Assert.Contains("Export done", t.App.LogLines());
        Assert.Equal(bob, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Contains(bob, t.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void The_wide_layouts_menu_opens_a_picture_of_a_qr_code_by_its_path()
    {
        // The test needs the wide layout, because it goes through the desktop shell's top bar and
        // menu.
        using var t = NodeApp.Start(width: 1280, height: 800);
        string bob = t.Samples.Owners[1].Address;
        string file = System.IO.Path.Combine(t.App.DataDirectory, "code.png");
        File.WriteAllBytes(file, ImageCodec.EncodePng(QRCodeGenerator.GenerateQRCodeTexture(Code(bob, t.Samples.Ownable.Address), 600, 600)!));
        var shell = t.Parts.DesktopShell;
        t.App.Tap(shell.TopBar!.Exchange);
        t.App.Tap(shell.OpenMenu!.Card.Children.First(r => r.Name.StartsWith("Open a picture", StringComparison.Ordinal)));
        // A field takes the keys; the path is pasted with spaces around it, as a file manager's copy gives it.
        Assert.NotNull(t.App.Host.Events.FocusedInput);
        t.App.Platform.Clipboard = "  " + file + "\n";
        // The paste goes into the field that holds the focus, and Enter confirms it. The spaces
        // and the newline must be gone before the path is used, or the file would not be found.
        t.App.PressKey(Key.Paste);
        t.App.PressKey(Key.Enter);
        t.App.RunUntil(() => t.App.LogLines().Any(l => l.Contains("Export done")), 600, "the import");
        Assert.Contains(bob, t.Parts.OwnerInit.OwnerAddressList());
        Assert.Null(shell.OpenMenu);
    }

    /// <summary>
    /// Pairs a file name with the exact notice it must produce. The name also selects the content
    /// that the test writes, so a new row needs a matching case there unless the file is meant to
    /// be absent.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "plain.png", "QR code reading error" },
        { "noise.bin", "Cannot import this file: it is neither a picture nor a text code" },
        { "missing.txt", "Cannot import this file: it does not exist" },
        { "words.txt", "Export code error" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_dropped_file_that_holds_no_code_says_so_and_registers_nothing(string name, string notice)
    {
        using var app = new AppHarness();
        string file = System.IO.Path.Combine(app.DataDirectory, name);
        // "missing.txt" has no case on purpose: nothing is written, so the dropped path points to
        // no file.
        switch (name)
        {
            case "plain.png":
                File.WriteAllBytes(file, ImageCodec.EncodePng(new Painter(200, 200).FillRect(0, 0, 200, 200, Color.FromBytes(30, 120, 200)).Texture));
                break;
            case "noise.bin":
                File.WriteAllBytes(file, [0xC3, 0x28, 0xFF, 0xFE, 0x00, 0x81]);
                break;
            case "words.txt":
                File.WriteAllText(file, "not an export code");
                break;
        }
        Drop(app, file);
        Assert.Equal(notice, app.Parts.BoardInit.NoteTextValue);
        Assert.Empty(app.Parts.OwnerInit.OwnerAddressList());
    }

    [Fact]
    public void The_saved_qr_png_reads_back_as_the_code_and_lands_in_the_pictures_directory()
    {
        using var app = new AppHarness();
        string pictures = System.IO.Path.Combine(app.DataDirectory, "pics");
        Directory.CreateDirectory(pictures);
        // Stands in for the environment, so the test does not depend on the machine's own
        // variables. When the lookup gives null, the directory passed as second argument is used.
        string? Env(string name) => name == "XDG_PICTURES_DIR" ? pictures : null;
        Assert.Equal(pictures, QrPngExport.PicturesDirectory(Env, app.DataDirectory));
        Assert.Equal(app.DataDirectory, QrPngExport.PicturesDirectory(_ => null, app.DataDirectory));

        string code = Code(TestAddress.For("abc"), TestAddress.For("c1"));
        byte[] png = ImageCodec.EncodePng(QRCodeGenerator.GenerateQRCodeTexture(code, 1024, 1024)!);
        // Saving twice for the same owner must not overwrite: the second file gets "-2" before its
        // extension. That second file is then decoded, which shows that the numbered copy is
        // complete as well.
        string first = QrPngExport.SaveInto(pictures, TestAddress.For("abc"), png);
        string second = QrPngExport.SaveInto(pictures, TestAddress.For("abc"), png);
        Assert.Equal(System.IO.Path.Combine(pictures, "vitrine-qr-" + TestAddress.For("abc") + ".png"), first);
        Assert.Equal(System.IO.Path.Combine(pictures, "vitrine-qr-" + TestAddress.For("abc") + "-2.png"), second);
        var back = ImageCodec.DecodeStill(File.ReadAllBytes(second));
        Assert.Equal(code, QRCodeReader.Decode(back.Pixels, back.Width, back.Height));

        // In the QR export the button shows and saves; in the text export it is gone.
        var save = app.Host.Components.OfType<QrPngExport>().Single().SaveButton!;
        // The first tap opens the import and the second moves on to the QR export.
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.RunFrames(2);
        Assert.True(save.ActiveInHierarchy);
        // Inside the card, on its own strip under the code, which it does not cover.
        var card = app.Parts.ExportInit.TextBord;
        var qr = app.Parts.QRCodeGenerator.RawImage;
        Assert.Same(card, save.Parent);
        // Positions are centres measured from the card's centre with y up, so subtracting half the
        // height gives the button's lower edge, which has to lie within the card. The next check
        // keeps its upper edge at or below the lower edge of the QR image.
        Assert.InRange(save.AnchoredPosition.Y - save.Size.Y / 2, -card.Size.Y / 2, card.Size.Y / 2);
        Assert.True(save.AnchoredPosition.Y + save.Size.Y / 2 <= qr.AnchoredPosition.Y - qr.Size.Y / 2, "SAVE PNG covers the code");
        // The card's top edge must lie 60 below the board's top edge, which is at half of
        // BoardHeight.
        Assert.Equal(-60, card.AnchoredPosition.Y + card.Size.Y / 2 - app.Parts.ExportInit.BoardHeight / 2, 3);
        app.Tap(save);
        Assert.StartsWith("Saved ", app.Parts.BoardInit.NoteTextValue);
        // The notice carries the full path after "Saved ", so cutting that prefix gives the file
        // to look for.
        Assert.True(File.Exists(app.Parts.BoardInit.NoteTextValue["Saved ".Length..]));
        // The third tap moves on to the text export.
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.RunFrames(2);
        Assert.False(save.ActiveInHierarchy);
        // The text export's card is the plain square again.
        Assert.Equal(app.Parts.ExportInit.BoardHeight, card.Size.Y);
    }

    /// <summary>
    /// The bitmap is declared as unpremultiplied RGBA, four bytes a pixel, to match the texture, so
    /// the pixels are copied over without conversion. ToArray takes the bytes out before the
    /// encoded data is disposed.
    /// </summary>
    private static byte[] EncodeJpeg(Texture texture)
    {
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(texture.Width, texture.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
        texture.Pixels.CopyTo(bitmap.GetPixelSpan());
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }
}
