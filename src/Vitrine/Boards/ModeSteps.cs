namespace Vitrine;

/// <summary>One press of a mode button: the next open state, and after the last one, closed.</summary>
public static class ModeSteps
{
    public static OwnerMode Next(this OwnerMode mode) => mode == OwnerMode.Delete ? OwnerMode.Closed : mode + 1;

    public static CollectionsMode Next(this CollectionsMode mode) => mode == CollectionsMode.Delete ? CollectionsMode.Closed : mode + 1;

    public static ExportMode Next(this ExportMode mode) => mode == ExportMode.Text ? ExportMode.Closed : mode + 1;

    public static ColumnsMode Next(this ColumnsMode mode) => mode == ColumnsMode.Open ? ColumnsMode.Closed : mode + 1;
}
