using Vitrine.Engine;

namespace Vitrine;

/// <summary>The fixed colours several screens share.</summary>
public sealed class ButtonColor : AppComponent
{

    public static Color TerraBlue() => Color.FromBytes(46, 49, 146);

    public static Color TextBlack() => Color.FromBytes(50, 50, 50);

    // Dimmed names of collections not held: lighter than black, still 4.5:1 on the board they sit on
    // (white for a shown collection, the hidden board's grey for a hidden one).
    public static Color NonOwnedTextWhite() => Color.FromBytes(112, 112, 112);

    public static Color NonOwnedTextGray() => Color.FromBytes(90, 90, 90);
}
