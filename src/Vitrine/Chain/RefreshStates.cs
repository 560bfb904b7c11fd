namespace Vitrine;

/// <summary>What a running refresh was started for; None while no refresh runs.</summary>
public enum RefreshKind
{
    None,
    Owner,
    Contract,
    Update,
}

public static class RefreshKindText
{
    /// <summary>The kind as the log writes it: its name, or nothing while no refresh runs.</summary>
    public static string LogName(this RefreshKind kind) => kind == RefreshKind.None ? "" : kind.ToString();
}

/// <summary>Where one page request of a refresh stands: asked and unanswered, given up on, or read.</summary>
public enum PageRequestState
{
    Pending = -1,
    Failed = 0,
    Done = 1,
}
