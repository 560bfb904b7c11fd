using Vitrine.Engine;

namespace Vitrine;

/// <summary>The version text, shown only while a panel is open.</summary>
public sealed class AppVersion : AppComponent
{
    public string Version { get; private set; } = "";
    public Element VersionText { get; private set; } = null!;

    public void Attach(Element versionText, string version)
    {
        (VersionText, Version) = (versionText, version);
        versionText.Text!.Value = version;
    }

    public override void Update() => VersionText.SetActive(Parts.BoardInit.GrayBoardShown);
}
