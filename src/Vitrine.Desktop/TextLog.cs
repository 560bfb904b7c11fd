namespace Vitrine.Desktop;

/// <summary>Where the text renderer reports what it cannot draw as meant; the app points it at its log.</summary>
public static class TextLog
{
    public static Action<string>? Warning { get; set; }
}
