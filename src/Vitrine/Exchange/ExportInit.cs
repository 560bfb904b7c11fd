using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The export and import panels' elements and their start-up layout.</summary>
public sealed class ExportInit : Component
{
    public static ExportInit EI = null!;

    public Element textBord = null!;
    public Element OutputExportCodeText = null!;
    public Element inputExportCode = null!;
    public Element CameraStartButton = null!;
    public Element CopyButton = null!;
    public Element EndButton = null!;
    public float boardWidth = 400;
    public float boardHeight = 400;

    public override void Awake()
    {
        Log.Info("ExportInit");
        EI = this;
    }

    public void SetExportObjectsInitialize()
    {
        textBord.SetActive(true);
        textBord.Size = new Vector2(boardWidth, boardHeight);
        textBord.SetActive(false);
        OutputExportCodeText.Size = new Vector2(boardWidth * 0.9f, boardWidth * 0.9f);
        inputExportCode.SetActive(true);
        inputExportCode.AnchoredPosition = Vector2.Zero;
        inputExportCode.SetActive(false);
    }
}

/// <summary>Shows or clears the text code; confirms a pasted code.</summary>
public sealed class ExportController : Component
{
    public static ExportController EC = null!;

    public override void Start() => EC = this;

    public void ExportCodeClear() => ExportInit.EI.OutputExportCodeText.Text!.Value = "";

    public void ExportCodeDisplay()
    {
    }
}

/// <summary>Reads an export code and registers what it names.</summary>
public sealed class ExportInput : Component
{
    public static ExportInput EI = null!;

    public override void Start() => EI = this;
}

/// <summary>Builds the export code of the current owner and its shown collections.</summary>
public sealed class GenerateExportCode : Component
{
    public static GenerateExportCode GEC = null!;

    public override void Start() => GEC = this;
}

/// <summary>Puts a text on the system clipboard.</summary>
public sealed class CopyToClipboard : Component
{
    public static CopyToClipboard CTC = null!;

    public override void Start() => CTC = this;

    public void Copy(string text) => Host.Platform.SetClipboardText(text);

    public void CopyTextToClipboard(string text) => Copy(text);
}

/// <summary>Renders the export code as a QR image.</summary>
public sealed class QRCodeGenerator : Component
{
    public static QRCodeGenerator QRCG = null!;

    public Element rawImage = null!;
    public bool sizeTrigger;
    public Element ExportUI = null!;

    public override void Start() => QRCG = this;

    public void Reduction() => sizeTrigger = false;

    public void QRCodeDisplay()
    {
    }

    public void QRCodeClear()
    {
        if (rawImage.Image != null)
        {
            rawImage.Image.Texture = null;
        }
    }
}

/// <summary>Scans QR codes with the camera.</summary>
public sealed class QRCodeReader : Component
{
    public static QRCodeReader QRCR = null!;

    public bool cameraStartTrigger;

    public override void Start() => QRCR = this;

    public void _CameraOff() => cameraStartTrigger = false;
}
