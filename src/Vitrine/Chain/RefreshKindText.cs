namespace Vitrine;

public static class RefreshKindText
{
    /// <summary>The kind as the log writes it: its name, or nothing while no refresh runs.</summary>
    public static string LogName(this RefreshKind kind) => kind == RefreshKind.None ? "" : kind.ToString();
}
