namespace Vitrine;

/// <summary>The import/export button's modes: paste or scan a code, show the QR code, show the text code.</summary>
public sealed partial class Buttons
{
    /// <summary>What the closed import button opens, with or without a camera to scan with.</summary>
    public static string ImportTooltip(bool camera) =>
        camera ? "Import a code: paste it or scan its QR code" : "Import a code: paste it (no camera found to scan with)";

    public void OnExportButtonInputField()
    {
        Show(v => v with { Export = ExportMode.Import });
        Board.NoteComment("", false, false);
    }

    public void OnExportButtonQRCode()
    {
        Show(v => v with { Export = ExportMode.QrCode });
        Parts.ExportController.ExportCodeClear();
        Parts.QRCodeReader.OnCameraOff();
        Board.NoteComment("", false, false);
        Parts.QRCodeGenerator.QRCodeDisplay();
    }

    public void OnExportButtonBase64Code()
    {
        Show(v => v with { Export = ExportMode.Text });
        Parts.QRCodeGenerator.QRCodeClear();
        Parts.ExportController.ExportCodeDisplay();
        Parts.QRCodeReader.OnCameraOff();
    }

    public void OnExportButtonFalse()
    {
        // Every element any export state showed goes with the panel.
        Show(v => v with { Export = ExportMode.Closed });
        Parts.QRCodeGenerator.QRCodeClear();
        Parts.ExportController.ExportCodeClear();
        Parts.QRCodeReader.OnCameraOff();
        WatcherOn();
    }
}
