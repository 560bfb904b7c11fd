namespace Vitrine;

/// <summary>The wallet button's panel: a press steps Copy, Update, Delete, then closes.</summary>
public enum OwnerMode
{
    Closed = -1,
    /// <summary>"SELECT / COPY": the current owner's address can be copied.</summary>
    Copy,
    /// <summary>"SELECT / UPDATE": the current owner's collections can be fetched again.</summary>
    Update,
    /// <summary>"SELECT / DELETE": the current owner can be marked for deletion.</summary>
    Delete,
}

/// <summary>The personal board button: open lets the current owner show or hide each collection.</summary>
public enum PersonalBoardMode
{
    Closed = -1,
    /// <summary>"PERSONAL: SHOW / HIDE".</summary>
    ShowHide,
}

/// <summary>The common collections button: a press steps Copy, Update, Delete, then closes.</summary>
public enum CollectionsMode
{
    Closed = -1,
    /// <summary>"COMMON: COPY ADDRESS": a board press copies the collection's address.</summary>
    Copy,
    /// <summary>"COMMON: UPDATE": a board press refreshes the collection.</summary>
    Update,
    /// <summary>"COMMON: DELETE": a board press removes the collection.</summary>
    Delete,
}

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

/// <summary>The column button: open shows the column count control.</summary>
public enum ColumnsMode
{
    Closed = -1,
    Open,
}

/// <summary>One press of a mode button: the next open state, and after the last one, closed.</summary>
public static class ModeSteps
{
    public static OwnerMode Next(this OwnerMode mode) => mode == OwnerMode.Delete ? OwnerMode.Closed : mode + 1;

    public static CollectionsMode Next(this CollectionsMode mode) => mode == CollectionsMode.Delete ? CollectionsMode.Closed : mode + 1;

    public static ExportMode Next(this ExportMode mode) => mode == ExportMode.Text ? ExportMode.Closed : mode + 1;

    public static ColumnsMode Next(this ColumnsMode mode) => mode == ColumnsMode.Open ? ColumnsMode.Closed : mode + 1;
}
