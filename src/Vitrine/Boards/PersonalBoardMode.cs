namespace Vitrine;

/// <summary>The personal board button: open lets the current owner show or hide each collection.</summary>
public enum PersonalBoardMode
{
    Closed = -1,
    /// <summary>"PERSONAL: SHOW / HIDE".</summary>
    ShowHide,
}
