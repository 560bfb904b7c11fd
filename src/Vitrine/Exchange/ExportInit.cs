using System.Numerics;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The export and import panels' elements and their start-up layout.</summary>
public sealed class ExportInit : AppComponent
{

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

