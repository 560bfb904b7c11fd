using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Chooses the platform the options ask for.</summary>
public static class Platforms
{
    public static IPlatform Create(AppOptions options, WindowPlacement? remembered = null) => options.Headless
        ? new HeadlessPlatform(options.Width, options.Height) { Handheld = options.Touch, Paced = true }
        : new RaylibPlatform(options.SizeGiven ? (options.Width, options.Height) : null, "Vitrine", options.Touch, remembered);

    // The preferences keys of the window's place; ints, as the preferences file holds.
    private const string X = "WindowX", Y = "WindowY", Width = "WindowWidth", Height = "WindowHeight", Maximised = "WindowMaximised";

    /// <summary>The window's place kept from the last run, or null when there is none.</summary>
    public static WindowPlacement? RememberedPlacement(Preferences preferences) =>
        preferences.HasKey(Width) && preferences.HasKey(Height)
            ? new WindowPlacement(preferences.GetInt(X), preferences.GetInt(Y), preferences.GetInt(Width), preferences.GetInt(Height), preferences.GetInt(Maximised) != 0)
            : null;

    /// <summary>Keeps the window's place for the next run (a window only; headless has none).</summary>
    public static void RememberPlacement(IPlatform platform, Preferences preferences)
    {
        if (platform is not RaylibPlatform window)
        {
            return;
        }
        var p = window.Placement;
        if (p.Width <= 0 || p.Height <= 0)
        {
            return;
        }
        preferences.SetInts((X, p.X), (Y, p.Y), (Width, p.Width), (Height, p.Height), (Maximised, p.Maximised ? 1 : 0));
    }
}
