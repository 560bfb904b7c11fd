namespace Vitrine;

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
