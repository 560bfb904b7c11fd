namespace Vitrine;

/// <summary>The column button: open shows the column count control.</summary>
public enum ColumnsMode
{
    Closed = -1,
    Open,
}
