using Vitrine.Engine;

namespace Vitrine;

/// <summary>The desktop has no camera the app can open: it never runs and yields no picture.</summary>
public sealed class NoCamera : ICamera
{
    public static readonly NoCamera Instance = new();

    public bool IsRunning => false;

    public bool IsPresent => false;

    public int RotationDegrees => 0;

    public void Start()
    {
    }

    public void Stop()
    {
    }

    public Texture? CurrentFrame() => null;
}
