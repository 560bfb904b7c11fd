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
