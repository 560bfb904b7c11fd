using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The export and import panels' elements and their start-up layout.</summary>
public sealed class ExportInit : AppComponent
{

    public Element TextBord = null!;
    public Element OutputExportCodeText = null!;
    public Element InputExportCode = null!;
    public Element CameraStartButton = null!;
    public Element CopyButton = null!;
    public float BoardWidth = 400;
    public float BoardHeight = 400;

    public override void Awake()
    {
        Parts.Log.Info("Start-up: the export panel ready");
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

