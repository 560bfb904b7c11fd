using Vitrine.Engine;

namespace Vitrine;

/// <summary>The fixed colours several screens share.</summary>
public sealed class ButtonColor : AppComponent
{

    public static Color TerraBlue() => Color.FromBytes(46, 49, 146);

    public static Color TextBlack() => Color.FromBytes(50, 50, 50);

    public static Color NonOwnedTextWhite() => Color.FromBytes(230, 230, 230);

    public static Color NonOwnedTextGray() => Color.FromBytes(108, 108, 108);
}
