using System.Collections;
using System.Numerics;
using System.Text;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// A file dropped onto the window imports as a paste or a scan would: a PNG or JPEG through the QR
/// decoder and the scan's import, a text file through the paste field's import, with their notices.
/// Only a regular file is read, at most <see cref="MaxCodeBytes"/> of a text code and
/// <see cref="MaxPictureBytes"/> of a picture, on a thread of its own and within
/// <see cref="ReadSeconds"/>: a pipe without a writer or a device never holds the drop import up.
/// </summary>
public sealed class DroppedFileImport : AppComponent
{
    /// <summary>A text code is at most this long as a file: far above the paste limit, far below what fills memory.</summary>
    public const long MaxCodeBytes = 1024 * 1024;

    /// <summary>A picture of a code is refused past the size any downloaded picture may have.</summary>
    public const long MaxPictureBytes = WebImageLoader.MaxImageBytes;

    /// <summary>Seconds a drop's reading and decoding may take; later drops are taken again after it.</summary>
    public const float ReadSeconds = 10f;

    /// <summary>How every refusal of a dropped file starts.</summary>
    public const string UnreadableNotice = "Cannot import this file";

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
        // A thread of its own: opening a pipe with no writer blocks, and must not hold a pool thread.
        var read = Task.Factory.StartNew(() => Read(path), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        double started = Clock.Time;
        while (!read.IsCompleted && Clock.Time - started < ReadSeconds)
        {
            yield return null;
        }
        _busy = false;
        if (!read.IsCompleted)
        {
            Refuse(path, $"reading it took longer than {ReadSeconds:0} s", "");
            yield break;
        }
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
            case DropKind.TooLong:
                Log.Warning($"{PasteLimit.TooLongNotice}: {path}");
                Parts.BoardInit.NoteError(PasteLimit.TooLongNotice);
                break;
            default:
                Refuse(path, text!, error);
                break;
        }
    }

    private void Refuse(string path, string reason, string? detail)
    {
        string notice = UnreadableNotice + ": " + reason;
        Log.Warning($"{notice}: {path}{(string.IsNullOrEmpty(detail) ? "" : " (" + detail + ")")}");
        Parts.BoardInit.NoteError(notice);
    }

    private enum DropKind
    {
        Code,
        QrText,
        NoQr,
        TooLong,
        Refused,
    }

    /// <summary>
    /// Reads a dropped file off the app thread: a picture is decoded and searched for a QR code. A
    /// refusal comes back as its reason (shown) and a detail (logged). Never throws.
    /// </summary>
    private static (DropKind, string?, string?) Read(string path)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                return (DropKind.Refused, "it does not exist", null);
            }
            // Decided without opening it: opening a pipe blocks, reading a device never ends.
            if (!StoreFile.IsRegular(path))
            {
                return (DropKind.Refused, "it is not a regular file", null);
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var head = new byte[4];
            int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            bool picture = IsPicture(head.AsSpan(0, got));
            long cap = picture ? MaxPictureBytes : MaxCodeBytes;
            string tooLarge = picture ? $"a picture is at most {MaxPictureBytes / (1024 * 1024)} MiB" : $"a text code is at most {MaxCodeBytes / (1024 * 1024)} MiB";
            if (stream.Length > cap)
            {
                return (DropKind.Refused, tooLarge, $"{stream.Length} bytes");
            }
            using var buffer = new MemoryStream();
            buffer.Write(head, 0, got);
            var chunk = new byte[64 * 1024];
            int n;
            // The file may grow while it is read: the cap holds for what is read, not for what it said.
            while ((n = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + n > cap)
                {
                    return (DropKind.Refused, tooLarge, "it grew while read");
                }
                buffer.Write(chunk, 0, n);
            }
            byte[] bytes = buffer.ToArray();
            if (picture)
            {
                Texture still;
                try
                {
                    still = ImageCodec.DecodeStill(bytes, 2048);
                }
                catch (ImageDecodeException ex)
                {
                    return (DropKind.Refused, "the picture cannot be decoded", ex.Message);
                }
                string? text = QRCodeReader.Decode(still.Pixels, still.Width, still.Height);
                return text == null ? (DropKind.NoQr, null, null) : (DropKind.QrText, text, null);
            }
            string code;
            try
            {
                code = new UTF8Encoding(false, true).GetString(bytes).Trim().Trim('\uFEFF');
            }
            catch (DecoderFallbackException)
            {
                return (DropKind.Refused, "it is neither a picture nor a text code", "not UTF-8 text");
            }
            code = string.Concat(code.Where(c => !char.IsWhiteSpace(c)));
            return PasteLimit.IsTooLong(code) ? (DropKind.TooLong, null, null) : (DropKind.Code, code, null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (DropKind.Refused, "it cannot be read", ex.Message);
        }
    }

    /// <summary>PNG or JPEG, by their first bytes rather than the file's name.</summary>
    public static bool IsPicture(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}

/// <summary>
/// The import field keeps one character more than a code may have, so a paste that was too long
/// is told apart from a code that fits, and refused with a notice that says so.
/// </summary>
public static class PasteLimit
{
    public const string TooLongNotice = "This code is longer than 128 Ki characters";

    /// <summary>What the import field keeps of a paste.</summary>
    public const int FieldLimit = ExportController.MaxCodeLength + 1;

    public static bool IsTooLong(string code) => code.Length > ExportController.MaxCodeLength;

    /// <summary>True (the notice shown, the field cleared) when the confirmed code is longer than a code may be.</summary>
    public static bool Refuses(AppParts parts, string code)
    {
        if (!IsTooLong(code))
        {
            return false;
        }
        Log.Warning($"{TooLongNotice}: a paste of at least {code.Length} characters");
        parts.ExportInit.InputExportCode.Input!.Text = "";
        parts.BoardInit.NoteError(TooLongNotice);
        return true;
    }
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
        // Inside the QR card, on a strip the card grows by below the code while the button shows.
        var card = Parts.ExportInit.TextBord;
        SaveButton = card.AddChild("SavePngButton", Vector2.Zero, new Vector2(240, 60));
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
            FitCard(show);
        }
    }

    /// <summary>The height the card grows by, downwards, to hold the button under the code.</summary>
    public const float StripHeight = 84;

    private float? _cardY;

    /// <summary>Grows the QR card by the strip below the code (the code stays where it was) or gives the strip back.</summary>
    private void FitCard(bool strip)
    {
        var ei = Parts.ExportInit;
        var card = ei.TextBord;
        _cardY ??= card.AnchoredPosition.Y;
        float grow = strip ? StripHeight : 0;
        card.Size = new Vector2(ei.BoardWidth, ei.BoardHeight + grow);
        card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, _cardY.Value - grow / 2);
        foreach (var e in new[] { Parts.QRCodeGenerator.RawImage, ei.OutputExportCodeText })
        {
            if (e != null)
            {
                e.AnchoredPosition = new Vector2(e.AnchoredPosition.X, grow / 2);
            }
        }
        SaveButton!.AnchoredPosition = new Vector2(0, -(ei.BoardHeight + grow) / 2 + StripHeight / 2);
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
