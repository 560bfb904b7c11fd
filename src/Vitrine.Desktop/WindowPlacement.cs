namespace Vitrine.Desktop;

/// <summary>Where the window was and how large, in screen pixels, and whether it was maximised: kept between runs.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximised)
{
    /// <summary>
    /// The placement to open with, or null when the remembered one no longer suits the screen: smaller
    /// than the layout's minimum, larger than the work area, or with less than a title bar's strip on it
    /// (a monitor unplugged since).
    /// </summary>
    public static WindowPlacement? Restorable(WindowPlacement? remembered, (int X, int Y, int W, int H) area)
    {
        if (remembered is not { } p || p.Width < WindowFit.MinWidth / 2 || p.Height < WindowFit.MinHeight / 2)
        {
            return null;
        }
        if (p.Width > area.W || p.Height > area.H)
        {
            return null;
        }
        // The top 40 px (where a title bar sits) must be on the work area by at least 100 px across.
        const int Strip = 40, Across = 100;
        int left = Math.Max(p.X, area.X), right = Math.Min(p.X + p.Width, area.X + area.W);
        int top = Math.Max(p.Y, area.Y), bottom = Math.Min(p.Y + Strip, area.Y + area.H);
        return right - left >= Math.Min(Across, p.Width) && bottom > top ? p : null;
    }
}
