using Vitrine.Desktop;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>Chooses the platform the options ask for.</summary>
public static class Platforms
{
    public static IPlatform Create(AppOptions options) => options.Headless
        ? new HeadlessPlatform(options.Width, options.Height) { Handheld = options.Touch, Paced = true }
        : new RaylibPlatform(options.SizeGiven ? (options.Width, options.Height) : null, "Vitrine", options.Touch);
}
