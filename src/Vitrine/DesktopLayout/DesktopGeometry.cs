namespace Vitrine;

/// <summary>
/// Where the wide layout's parts sit in a window, in logical pixels with the origin at the top left:
/// the sidebar, the top bar, the grid area, and the single view's picture and details column.
/// </summary>
public readonly record struct DesktopGeometry(float Width, float Height, float Scale)
{
    public const float SidebarWidth = 260;
    public const float TopBarHeight = 56;

    /// <summary>The details sit beside the picture, not over it, when the picture area is at least this wide.</summary>
    public const float DetailsBesideFrom = 900;
    public const float DetailsWidth = 360;

    /// <summary>The smallest text on screen, in pixels, whatever the window's size.</summary>
    public const float MinTextPixels = 13;

    /// <summary>A window wider than it is tall gets the wide layout.</summary>
    public static bool IsWide(int width, int height) => width > height;

    /// <summary>
    /// Logical pixels to canvas pixels: 1 up to a 1920 × 1080 window, growing with larger ones (a
    /// window that large is on a dense screen, where 13 px would be too small to read), at most 2.
    /// </summary>
    public static float ScaleFor(float width, float height) => Math.Clamp(MathF.Min(width / 1920f, height / 1080f), 1, 2);

    public float SidebarW => SidebarWidth * Scale;

    public float TopBarH => TopBarHeight * Scale;

    /// <summary>The sidebar: the whole height at the left.</summary>
    public ScreenRect Sidebar => new(0, 0, SidebarW, Height);

    /// <summary>The top bar over the grid, right of the sidebar.</summary>
    public ScreenRect TopBar => new(SidebarW, 0, Math.Max(0, Width - SidebarW), TopBarH);

    /// <summary>What the grid and the full views fill.</summary>
    public ScreenRect Content => new(SidebarW, TopBarH, Math.Max(0, Width - SidebarW), Math.Max(0, Height - TopBarH));

    /// <summary>Whether the single view shows the details in a column beside the picture.</summary>
    public bool DetailsBeside => Content.Width >= DetailsBesideFrom * Scale;

    /// <summary>The single view's picture: the content area less the details column when it is beside.</summary>
    public ScreenRect Picture => DetailsBeside
        ? Content with { Width = Content.Width - (DetailsWidth * Scale) }
        : Content;

    /// <summary>The details column at the content's right, when there is one.</summary>
    public ScreenRect? Details => DetailsBeside
        ? new ScreenRect(Content.Left + Content.Width - (DetailsWidth * Scale), Content.Top, DetailsWidth * Scale, Content.Height)
        : null;

    /// <summary>A type size in logical pixels as drawn: never under <see cref="MinTextPixels"/> on screen.</summary>
    public float Text(float logical) => Math.Max(logical * Scale, MinTextPixels);
}
