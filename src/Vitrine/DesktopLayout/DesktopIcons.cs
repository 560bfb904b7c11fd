using Vitrine.Engine;

namespace Vitrine;

/// <summary>The wide layout's small line icons (menus, zoom, the refresh state), drawn in code like the mode bar's.</summary>
public static class DesktopIcons
{
    // Drawn at 48 px, shown at 16–24: crisp at twice the size.
    private const int Px = 48;
    private const float Stroke = 4;

    private static Color Ink => Theme.TextBlack;

    private static Sprite Make(string name, Action<Painter> draw) => Icons.Draw(name, Px, draw);

    public static Sprite Plus() => Make("plus", p =>
    {
        p.Line(24, 10, 24, 38, Stroke, Theme.Accent);
        p.Line(10, 24, 38, 24, Stroke, Theme.Accent);
    });

    public static Sprite Minus() => Make("minus", p => p.Line(10, 24, 38, 24, Stroke, Ink));

    public static Sprite ZoomIn() => Make("zoom-in", p =>
    {
        p.Line(24, 12, 24, 36, Stroke, Ink);
        p.Line(12, 24, 36, 24, Stroke, Ink);
    });

    /// <summary>"⋯": the control that opens a row's menu.</summary>
    public static Sprite More() => Make("more", p =>
    {
        foreach (float x in new[] { 12f, 24f, 36f })
        {
            p.FillCircle(x, 24, 3.5f, Ink);
        }
    });

    /// <summary>Up to date: a check mark in the accent colour.</summary>
    public static Sprite Check() => Make("check", p => p.Polyline(Stroke, Theme.Accent, 10, 25, 20, 35, 38, 14));

    /// <summary>Updating: three quarters of a ring; the top bar turns it.</summary>
    public static Sprite Spinner() => Make("spinner", p => p.Arc(24, 24, 15, 0, 270, Stroke, Theme.Accent));

    /// <summary>Offline: a ring crossed out.</summary>
    public static Sprite Offline() => Make("offline", p =>
    {
        p.StrokeCircle(24, 24, 15, Stroke, Ink);
        p.Line(12, 36, 36, 12, Stroke, Ink);
    });

    /// <summary>Sort: lines of falling length.</summary>
    public static Sprite Sort() => Make("sort", p =>
    {
        p.Line(10, 14, 38, 14, Stroke, Ink);
        p.Line(10, 24, 30, 24, Stroke, Ink);
        p.Line(10, 34, 22, 34, Stroke, Ink);
    });

    /// <summary>Import / export: an arrow into and out of a tray.</summary>
    public static Sprite Exchange() => Make("exchange", p =>
    {
        p.Polyline(Stroke, Ink, 8, 28, 8, 40, 40, 40, 40, 28);
        p.Line(24, 8, 24, 30, Stroke, Ink);
        p.Polyline(Stroke, Ink, 16, 16, 24, 8, 32, 16);
    });

    /// <summary>A checkbox, ticked or empty, for a collection's show / hide.</summary>
    public static Sprite Checkbox(bool ticked) => Make(ticked ? "checkbox-on" : "checkbox-off", p =>
    {
        if (ticked)
        {
            p.FillRoundRect(8, 8, 32, 32, 6, Theme.Accent);
            p.Polyline(Stroke, Color.White, 14, 25, 21, 32, 34, 17);
        }
        else
        {
            p.StrokeRoundRect(8, 8, 32, 32, 6, 3, Theme.SecondaryText);
        }
    });

    /// <summary>Pictures only: four corners pointing out.</summary>
    public static Sprite Expand() => Make("expand", p =>
    {
        p.Polyline(Stroke, Ink, 8, 18, 8, 8, 18, 8);
        p.Polyline(Stroke, Ink, 30, 8, 40, 8, 40, 18);
        p.Polyline(Stroke, Ink, 40, 30, 40, 40, 30, 40);
        p.Polyline(Stroke, Ink, 18, 40, 8, 40, 8, 30);
    });
}
