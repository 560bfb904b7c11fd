namespace Vitrine;

/// <summary>Which mark the top bar's refresh control shows beside its words.</summary>
public enum RefreshLook
{
    UpToDate,
    Updating,
    Offline,
}
