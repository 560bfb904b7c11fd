using Vitrine.Engine;

namespace Vitrine;

/// <summary>A camera picture source.</summary>
public interface ICamera
{
    bool IsRunning { get; }

    /// <summary>False when there is no camera device at all, so a scan can never start.</summary>
    bool IsPresent => true;

    /// <summary>The angle the picture is turned by, as the device reports it.</summary>
    int RotationDegrees { get; }

    void Start();

    void Stop();

    /// <summary>The current picture, or null when there is none yet.</summary>
    Texture? CurrentFrame();
}
