using Vitrine.Engine;

namespace Vitrine;

/// <summary>Hides the header while the grid is scrolled up or a full view is open.</summary>
public sealed class Header : Component
{
    public static Header H = null!;

    public override void Start() => H = this;

    public override void Update()
    {
        var gi = GridInit.GI;
        if (gi == null || gi.spawnedObjects.Count == 0)
        {
            return;
        }
        var header = HeaderInit.HI.Header;
        if (gi.firstObjectPositionY >= Canvas.C.canvasHeight * 0.5f
            || SingleItemController.SIC.singleItemTrigger
            || CollectionGroupController.CGC.CollectionGroupTrigger)
        {
            header.SetActive(false);
        }
        else if (Buttons.B.ScalingButtonTrigger)
        {
            return;
        }
        else
        {
            header.SetActive(true);
        }
    }
}

/// <summary>The version text, shown only while a panel is open.</summary>
public sealed class Version : Component
{
    public string version = "";
    public Element versionText = null!;

    public override void Start() => versionText.Text!.Value = version;

    public override void Update() => versionText.SetActive(BoardInit.B.GrayBoard.ActiveSelf);
}

/// <summary>A tap on the dimming layer closes every open panel, unless the grid is still moving.</summary>
public sealed class GrayBoardController : Component
{
    public static GrayBoardController GBC = null!;

    public override void Start() => GBC = this;

    public void OnButtonClick()
    {
        if (ScrollController.SC.scrollPower == 0)
        {
            Buttons.HideAll();
        }
    }
}
