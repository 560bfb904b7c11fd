using System.Collections;
using System.Numerics;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// A file dropped onto the window imports as a paste or a scan would: a PNG or JPEG through the QR
/// decoder and the scan's import, a text file through the paste field's import, with their notices.
/// </summary>
public sealed class DroppedFileImport : AppComponent
{
    /// <summary>Larger files are no export code nor a picture of one; they are refused unread.</summary>
    public const long MaxFileBytes = 32 * 1024 * 1024;

    public const string UnreadableNotice = "The dropped file cannot be read";

    private bool _busy;

    public override void Update()
    {
        if (Input.DroppedFiles.Count == 0 || _busy)
        {
            return;
        }
        // A refresh under way takes the import's requests in its queue; only a lifted board holds the drop back.
        if (Parts.ContractReplaceController.IsHolding)
        {
            return;
        }
        StartRoutine(Import(Input.DroppedFiles[0]));
    }

    private IEnumerator Import(string path)
    {
        _busy = true;
        var read = Task.Run(() => Read(path));
        yield return read;
        _busy = false;
        var (kind, text, error) = read.Result;
        switch (kind)
        {
            case DropKind.Code:
                // The paste field's own import, as if the code had been pasted and confirmed.
                var field = Parts.ExportInit.InputExportCode.Input!;
                field.Text = text!;
                Parts.ExportController.OnButtonClick();
                break;
            case DropKind.QrText:
                Parts.QRCodeReader.ResultText.Text!.Value = "QR Code: " + text;
                Parts.QRCodeReader.ImportScannedCode(text!);
                break;
            case DropKind.NoQr:
                Log.Warning($"No QR code in the dropped picture {path}");
                Parts.BoardInit.NoteError("QR code reading error");
                break;
            default:
                Log.Warning($"{UnreadableNotice}: {path}: {error}");
                Parts.BoardInit.NoteError(UnreadableNotice);
                break;
        }
    }

    private enum DropKind
    {
        Code,
        QrText,
        NoQr,
        Unreadable,
    }

    /// <summary>Reads a dropped file off the app thread: a picture is decoded and searched for a QR code.</summary>
    private static (DropKind, string?, string?) Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return (DropKind.Unreadable, null, "not a file");
            }
            if (info.Length > MaxFileBytes)
            {
                return (DropKind.Unreadable, null, $"{info.Length} bytes is too large");
            }
            byte[] bytes = File.ReadAllBytes(path);
            if (IsPicture(bytes))
            {
                var picture = ImageCodec.DecodeStill(bytes, 2048);
                string? text = QRCodeReader.Decode(picture.Pixels, picture.Width, picture.Height);
                return text == null ? (DropKind.NoQr, null, null) : (DropKind.QrText, text, null);
            }
            string code = new UTF8Encoding(false, true).GetString(bytes).Trim().Trim('\uFEFF');
            return (DropKind.Code, string.Concat(code.Where(c => !char.IsWhiteSpace(c))), null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException or FormatException or ArgumentException or InvalidOperationException)
        {
            return (DropKind.Unreadable, null, ex.Message);
        }
    }

    /// <summary>PNG or JPEG, by their first bytes rather than the file's name.</summary>
    public static bool IsPicture(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}

/// <summary>A button under the QR export that writes the QR code as a PNG file and says where.</summary>
public sealed class QrPngExport : AppComponent
{
    public Element? SaveButton;

    public override void Start()
    {
        var group = Parts.QRCodeGenerator.ExportUI;
        if (group == null)
        {
            return;
        }
        // The text export's COPY button and this one are never shown together: they share a place below the code.
        var copy = Parts.ExportInit.CopyButton;
        SaveButton = group.AddChild("SavePngButton", copy.AnchoredPosition, copy.Size);
        SaveButton.Image = new Image { Color = Theme.Accent, CornerRadius = 14, RaycastTarget = true };
        SaveButton.Button = new Button();
        SaveButton.Button.Click += Save;
        var label = SaveButton.AddChild("Text", Vector2.Zero, new Vector2(220, 44));
        label.Text = new Text { Value = "SAVE PNG", Color = Color.White, FontSize = Theme.ButtonLabelSize, Bold = true };
        SaveButton.SetActive(false);
    }

    public override void Update()
    {
        if (SaveButton == null)
        {
            return;
        }
        // Shown with the reduced QR export only; every other state hides it.
        bool show = Parts.Buttons.ExportButtonSwitch == ExportMode.QrCode && !Parts.QRCodeGenerator.SizeTrigger && Parts.ExportInit.TextBord.ActiveSelf;
        if (SaveButton.ActiveSelf != show)
        {
            SaveButton.SetActive(show);
        }
    }

    public void Save()
    {
        try
        {
            string code = Parts.GenerateExportCode.Build();
            var texture = QRCodeGenerator.GenerateQRCodeTexture(code, 1024, 1024);
            if (texture == null)
            {
                Parts.BoardInit.NoteError(QRCodeGenerator.TooLongNotice);
                return;
            }
            string owner = Parts.Preferences.GetString("OwnerAddress");
            string file = SaveInto(PicturesDirectory(Environment.GetEnvironmentVariable, DataDirectory()), owner, ImageCodec.EncodePng(texture));
            Log.Info("QR code saved: " + file);
            Parts.BoardInit.NoteComment("Saved " + file, true, false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("The QR code cannot be saved: " + ex.Message);
            Parts.BoardInit.NoteError("The QR code cannot be saved");
        }
    }

    private string DataDirectory() => Path.GetDirectoryName(Parts.StorePaths.StoreRoot.TrimEnd('/')) ?? Parts.StorePaths.StoreRoot;

    /// <summary>Where pictures go: $XDG_PICTURES_DIR, else ~/Pictures when it exists, else the data directory.</summary>
    public static string PicturesDirectory(Func<string, string?> environment, string dataDirectory)
    {
        string? xdg = environment("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg))
        {
            return xdg;
        }
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home))
        {
            string pictures = Path.Combine(home, "Pictures");
            if (Directory.Exists(pictures))
            {
                return pictures;
            }
        }
        return dataDirectory;
    }

    /// <summary>Writes the PNG under a name of its own in <paramref name="directory"/>, never over an earlier one.</summary>
    public static string SaveInto(string directory, string owner, byte[] png)
    {
        string stem = "vitrine-qr" + (AddressRule.IsPlain(owner) && owner.Length > 0 ? "-" + owner : "");
        for (int n = 1; ; n++)
        {
            string file = Path.Combine(directory, n == 1 ? stem + ".png" : $"{stem}-{n}.png");
            try
            {
                using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
                stream.Write(png);
                return file;
            }
            catch (IOException) when (File.Exists(file) && n < 1000)
            {
                // Taken: try the next number.
            }
        }
    }
}
