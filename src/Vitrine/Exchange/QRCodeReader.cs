using System.Collections;
using Vitrine.Engine;
using ZXing;
using ZXing.Common;

namespace Vitrine;

/// <summary>Scans QR codes in the camera picture, once per frame while the camera is on, and imports the first one found.</summary>
public sealed class QRCodeReader : AppComponent
{

    public Element WebcamDisplay { get; private set; } = null!;
    public Element ResultText { get; private set; } = null!;

    public void Attach(Element webcamDisplay, Element resultText) => (WebcamDisplay, ResultText) = (webcamDisplay, resultText);

    /// <summary>The camera scanned from; none until one is found (or a test hands one in).</summary>
    public ICamera WebcamTexture { get; private set; } = NoCamera.Instance;

    /// <summary>Reads a QR code from a camera frame; set at start.</summary>
    public Func<byte[], int, int, string?>? BarcodeReader { get; private set; }
    // The camera is on: the scan routine runs while it holds.
    public bool CameraOn { get; private set; }

    public override void Start()
    {
        ReaderInitialize();
    }

    public void ReaderInitialize()
    {
        Parts.AppUIScale.ScaleObject(WebcamDisplay);
        BarcodeReader = Decode;
    }

    /// <summary>The text of a QR code in RGBA pixels (top row first), or null.</summary>
    public static string? Decode(byte[] rgba, int width, int height)
    {
        // Photos of screens come turned, blurred and skewed, and dark themes show light-on-dark codes.
        var reader = new BarcodeReaderGeneric
        {
            Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true, TryInverted = true },
        };
        var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        if (reader.Decode(source)?.Text is { } text)
        {
            return text;
        }
        // The reader's own inverted pass inverts after thresholding, where a dark quiet zone reads
        // as background; inverting the picture first finds light-on-dark codes that pass misses.
        if (reader.Decode(source.invert())?.Text is { } light)
        {
            return light;
        }
        // The finder patterns are looked for along rows: a code turned by about 45° is often found
        // only once the picture is turned back.
        var turned = Turned(rgba, width, height, 45);
        var turnedSource = new RGBLuminanceSource(turned.Pixels, turned.Width, turned.Height, RGBLuminanceSource.BitmapFormat.RGBA32);
        return reader.Decode(turnedSource)?.Text ?? reader.Decode(turnedSource.invert())?.Text;
    }

    /// <summary>The picture turned by <paramref name="degrees"/> about its centre, on a canvas that holds all of it.</summary>
    private static (byte[] Pixels, int Width, int Height) Turned(byte[] rgba, int width, int height, float degrees)
    {
        double r = degrees * Math.PI / 180;
        int w = (int)Math.Ceiling(Math.Abs(width * Math.Cos(r)) + Math.Abs(height * Math.Sin(r)));
        int h = (int)Math.Ceiling(Math.Abs(width * Math.Sin(r)) + Math.Abs(height * Math.Cos(r)));
        var info = new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        var output = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* src = rgba)
            fixed (byte* dst = output)
            {
                using var image = SkiaSharp.SKImage.FromPixels(new SkiaSharp.SKPixmap(info, (IntPtr)src));
                var target = new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
                using var surface = SkiaSharp.SKSurface.Create(target, (IntPtr)dst, w * 4);
                var canvas = surface.Canvas;
                // The corners the turn uncovers are mid-grey: neither light nor dark for the reader.
                canvas.Clear(new SkiaSharp.SKColor(128, 128, 128));
                canvas.Translate(w / 2f, h / 2f);
                canvas.RotateDegrees(degrees);
                canvas.DrawImage(image, -width / 2f, -height / 2f, new SkiaSharp.SKSamplingOptions(SkiaSharp.SKFilterMode.Linear));
                canvas.Flush();
            }
        }
        return (output, w, h);
    }

    /// <summary>The notice when a scan is asked for on a machine with no camera.</summary>
    public const string NoCameraNotice = "No camera found: paste the code instead";

    /// <summary>True when a camera can be opened; without one the panel offers paste only.</summary>
    public bool HasCamera => WebcamTexture.IsPresent;

    public void OnButtonClick()
    {
        if (!CameraOn)
        {
            if (!HasCamera)
            {
                Parts.BoardInit.NoteError(NoCameraNotice);
                Parts.ExportInit.HideCameraButton();
                return;
            }
            OnCameraOn();
        }
        else
        {
            Parts.ExportInit.ShowPasteField(true);
            OnCameraOff();
        }
    }

    public void OnCameraOn()
    {
        CameraOn = true;
        Parts.BoardInit.ShowImportStatus(false);
        Parts.ExportInit.ShowPasteField(false);
        WebcamDisplay.Image!.Texture = null;
        WebcamDisplay.Find("Waiting")?.SetActive(true);
        WebcamDisplay.SetActive(true);
        Play();
        StartRoutine(ScanQRCode());
    }

    public void OnCameraOff()
    {
        WebcamTexture.Stop();
        Parts.BoardInit.ShowImportStatus(true);
        WebcamDisplay.SetActive(false);
        CameraOn = false;
    }

    public void Play()
    {
        WebcamTexture.Start();
        WebcamDisplay.RotationZ = WebcamTexture.RotationDegrees switch
        {
            90 => -90,
            270 => 90,
            _ => WebcamDisplay.RotationZ,
        };
    }

    public IEnumerator ScanQRCode()
    {
        while (true)
        {
            // A camera that went away ends the scan rather than polling nothing every frame.
            if (!CameraOn || !WebcamTexture.IsPresent)
            {
                WebcamTexture.Stop();
                if (CameraOn)
                {
                    // The device would not open: back to the paste field, and say why.
                    OnCameraOff();
                    Parts.ExportInit.ShowPasteField(true);
                    Parts.BoardInit.NoteError(NoCameraNotice);
                }
                yield break;
            }
            if (WebcamTexture.IsRunning && WebcamTexture.CurrentFrame() is { } frame && BarcodeReader is { } read)
            {
                WebcamDisplay.Image!.Texture = frame;
                WebcamDisplay.Find("Waiting")?.SetActive(false);
                // Decoding a camera picture takes longer than a frame: it runs on a worker.
                var decode = Task.Run(() => read(frame.Pixels, frame.Width, frame.Height));
                yield return decode;
                if (!CameraOn)
                {
                    continue;
                }
                string? text = decode.Result;
                if (text != null)
                {
                    ShowResult(text);
                    ImportScannedCode(text);
                }
            }
            yield return null;
        }
    }

    /// <summary>The code read from a QR code, shown as read.</summary>
    public void ShowResult(string text) => ResultText.Text!.Value = "QR Code: " + text;

    /// <summary>Scans from <paramref name="camera"/> from now on: one found after start takes the place of none.</summary>
    public void UseCamera(ICamera camera) => WebcamTexture = camera;

    public void ImportScannedCode(string base64String)
    {
        OnCameraOff();
        Parts.ExportInit.HideCameraButton();
        // A scan ends, like a paste, in the main screen with a notice of what it added.
        Parts.ExportInput.ImportToMainScreen(base64String, "QR code reading error");
    }
}
