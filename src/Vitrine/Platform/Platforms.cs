using Vitrine.Engine;

namespace Vitrine;

/// <summary>Chooses the platform the options ask for.</summary>
public static class Platforms
{
    public static IPlatform Create(AppOptions options) => new NullPlatform(options.Width, options.Height) { Handheld = options.Touch };
}
