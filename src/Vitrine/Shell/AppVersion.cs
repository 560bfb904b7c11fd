using Vitrine.Engine;

namespace Vitrine;
/// <summary>The version text, shown only while a panel is open.</summary>
public sealed class AppVersion : AppComponent
{
    public string Version = "";
    public Element VersionText = null!;

    public override void Start() => VersionText.Text!.Value = Version;

    public override void Update() => VersionText.SetActive(Parts.BoardInit.GrayBoardShown);
}
