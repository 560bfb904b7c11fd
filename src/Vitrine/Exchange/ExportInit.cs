using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The export and import panels' elements and their start-up layout.</summary>
public sealed class ExportInit : AppComponent
{

    public Element TextBord { get; private set; } = null!;
    public Element OutputExportCodeText { get; private set; } = null!;
    public Element InputExportCode { get; private set; } = null!;
    public Element CameraStartButton { get; private set; } = null!;
    public Element CopyButton { get; private set; } = null!;

    /// <summary>Takes the export panel's elements of a new layout.</summary>
    public void Attach(Element codeBoard, Element codeText, Element input, Element cameraButton, Element copyButton) =>
        (TextBord, OutputExportCodeText, InputExportCode, CameraStartButton, CopyButton) = (codeBoard, codeText, input, cameraButton, copyButton);
    public float BoardWidth { get; } = 400;
    public float BoardHeight { get; } = 400;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the export panel ready");
        Parts.Screen.Changed += (old, now) =>
        {
            if (old.Export != now.Export)
            {
                ShowPanel();
            }
        };
    }

    /// <summary>
    /// The import/export panel as its mode has it: the paste field (and the camera, where there is
    /// one) to import; the board with the code to export, with COPY for the text code.
    /// </summary>
    public void ShowPanel()
    {
        var mode = Parts.Screen.Value.Export;
        InputExportCode.SetActive(mode == ExportMode.Import);
        if (mode == ExportMode.Import)
        {
            InputExportCode.Input!.Focus();
        }
        // Without a camera there is nothing to scan with: the panel offers the paste field alone.
        CameraStartButton.SetActive(mode == ExportMode.Import && Parts.QRCodeReader.HasCamera);
        TextBord.SetActive(mode is ExportMode.QrCode or ExportMode.Text);
        CopyButton.SetActive(mode == ExportMode.Text);
    }

    /// <summary>The paste field; the camera's picture takes its place while the camera is on.</summary>
    public void ShowPasteField(bool shown) => InputExportCode.SetActive(shown);

    /// <summary>The code pasted into the import field, as it stands.</summary>
    public string PastedCode => InputExportCode.Input!.Text;

    /// <summary>Puts a code into the import field, as a paste would ("" empties it).</summary>
    public void Paste(string code) => InputExportCode.Input!.Text = code;

    /// <summary>The camera button goes once there is nothing (more) to scan with.</summary>
    public void HideCameraButton() => CameraStartButton.SetActive(false);

    /// <summary>The text code on the export board ("" for none).</summary>
    public void ShowCode(string text) => OutputExportCodeText.Text!.Value = text;

    /// <summary>The export board is on the screen.</summary>
    public bool CardShown => TextBord.ActiveSelf;

    /// <summary>A button of another part placed on the export board, hidden until its owner shows it.</summary>
    public Element AddCardButton(string name, Vector2 size) => TextBord.AddChild(name, Vector2.Zero, size);

    private float? _cardY;

    /// <summary>
    /// Grows the export board downwards by <paramref name="grow"/> (the code stays where it was), or
    /// gives the strip back with 0; the code's own elements move up by half of it.
    /// </summary>
    public void GrowCard(float grow)
    {
        _cardY ??= TextBord.AnchoredPosition.Y;
        TextBord.Size = new Vector2(BoardWidth, BoardHeight + grow);
        TextBord.AnchoredPosition = new Vector2(TextBord.AnchoredPosition.X, _cardY.Value - grow / 2);
        OutputExportCodeText.AnchoredPosition = new Vector2(OutputExportCodeText.AnchoredPosition.X, grow / 2);
        Parts.QRCodeGenerator.PlaceCode(grow / 2);
    }

    /// <summary>The text code takes this share of the export board's width, leaving a margin.</summary>
    private const float CodeTextShare = 0.9f;

    public void SetExportObjectsInitialize()
    {
        TextBord.SetActive(true);
        TextBord.Size = new Vector2(BoardWidth, BoardHeight);
        TextBord.SetActive(false);
        OutputExportCodeText.Size = new Vector2(BoardWidth * CodeTextShare, BoardWidth * CodeTextShare);
        InputExportCode.SetActive(true);
        InputExportCode.AnchoredPosition = Vector2.Zero;
        InputExportCode.SetActive(false);
    }
}

