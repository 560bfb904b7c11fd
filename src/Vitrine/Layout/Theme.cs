/*
 * Sets colours once, when the type is initialised, and sizes as compile-time constants, so callers
 * need no set-up.
 */
using Vitrine.Engine;

namespace Vitrine;

/// <summary>The palette and type sizes of the screen, in design units of the 720-wide layout.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromBytes(46, 49, 146);
    public static readonly Color TextBlack = Color.FromBytes(50, 50, 50);
    public static readonly Color Background = Color.FromBytes(244, 245, 250);
    public static readonly Color Line = Color.FromBytes(225, 227, 235);
    public static readonly Color SecondaryText = Color.FromBytes(90, 90, 100);
    /// <summary>
    /// Channels here run to 255, but opacity is a fraction: 0.85 lets 15% of the backdrop through.
    /// </summary>
    public static readonly Color NoticePill = Color.FromBytes(30, 30, 36, 0.85f);
    public static readonly Color GrayBoard = new(0, 0, 0, 0.45f);
    public static readonly Color BlackBoard = Color.FromBytes(12, 12, 16, 0.96f);

    /// <summary>
    /// Constants are compiled into their callers, so a separately built assembly keeps the old size
    /// until rebuilt.
    /// </summary>
    public const float NoticeSize = 26;
    public const float ButtonLabelSize = 18;
    public const float BoardNameSize = 26;
    public const float BoardDetailSize = 18;
    public const float StatusSize = 22;
    public const float OwnerLabelSize = 22;
    public const float IconSize = 56;
    public const float PanelRadius = 16;
    public const float PanelPadding = 24;
}
