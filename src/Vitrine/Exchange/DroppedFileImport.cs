using System.Collections;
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
        if (Parts.BoardReorder.IsHolding)
        {
            return;
        }
        StartRoutine(Import(Input.DroppedFiles[0]));
    }

    /// <summary>Imports a file the user named (a picture of a QR code or a text code), as a dropped one is.</summary>
    public void Open(string path)
    {
        if (!_busy)
        {
            StartRoutine(Import(path));
        }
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
                Parts.ExportInit.Paste(text!);
                Parts.ExportController.OnButtonClick();
                break;
            case DropKind.QrText:
                Parts.QRCodeReader.ShowResult(text!);
                Parts.QRCodeReader.ImportScannedCode(text!);
                break;
            case DropKind.NoQr:
                Parts.Log.Warning($"No QR code in the dropped picture {path}");
                Parts.BoardInit.NoteError("QR code reading error");
                break;
            case DropKind.TooLong:
                Parts.Log.Warning($"{PasteLimit.TooLongNotice}: {path}");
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
        Parts.Log.Warning($"{notice}: {path}{(string.IsNullOrEmpty(detail) ? "" : " (" + detail + ")")}");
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
