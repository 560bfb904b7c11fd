namespace Vitrine;

/// <summary>A tap on the dimming layer closes every open panel, unless the grid is still moving.</summary>
public sealed class GrayBoardController : AppComponent
{

    public void OnButtonClick()
    {
        if (Parts.ScrollController.ScrollPower == 0)
        {
            Parts.Buttons.HideAll();
        }
    }
}
