namespace Vitrine;

/// <summary>Looks for a camera off the app thread at start; the import panel offers a scan once one opens.</summary>
public sealed class CameraFinder : AppComponent
{
    public override void Start()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/dev") || Directory.GetFiles("/dev", "video*").Length == 0)
        {
            return;
        }
        StartRoutine(Find());
    }

    private System.Collections.IEnumerator Find()
    {
        var probe = Task.Run(() => OpenCvCamera.FindDevice(Parts.Log));
        yield return probe;
        if (probe.Result is int index && Parts.QRCodeReader is { } reader && reader.WebcamTexture is NoCamera)
        {
            reader.UseCamera(OpenCvCamera.ForDevice(index, Parts.Log));
            Parts.Log.Info($"Camera found: /dev/video{index}");
        }
    }
}
