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
    public float BoardWidth = 400;
    public float BoardHeight = 400;

    public override void Awake()
    {
        Log.Info("ExportInit");
    }

    public void SetExportObjectsInitialize()
    {
        TextBord.SetActive(true);
        TextBord.Size = new Vector2(BoardWidth, BoardHeight);
        TextBord.SetActive(false);
        OutputExportCodeText.Size = new Vector2(BoardWidth * 0.9f, BoardWidth * 0.9f);
        InputExportCode.SetActive(true);
        InputExportCode.AnchoredPosition = Vector2.Zero;
        InputExportCode.SetActive(false);
    }
}

