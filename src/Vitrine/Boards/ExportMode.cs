namespace Vitrine;

/// <summary>The import/export button: a press steps Import, QR code, text code, then closes.</summary>
public enum ExportMode
{
    Closed = -1,
    /// <summary>"IMPORT: TEXT / QR": the paste field and the camera.</summary>
    Import,
    /// <summary>"EXPORT: QR CODE".</summary>
    QrCode,
    /// <summary>"EXPORT: TEXT CODE".</summary>
    Text,
}
