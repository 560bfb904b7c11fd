/*
 * Runs the import scan against an OpenCvCamera that reads a file instead of a device. WriteVideo
 * makes the clip, ForFile wraps it as a camera, and UseCamera hands it to the QR reader before the
 * import panel is opened and its camera button tapped. Since pictures come from another thread,
 * the tests run frames until a condition holds rather than for a fixed count. The cases are a scan
 * that succeeds, one that is left halfway and a source that cannot be opened.
 */
using System.Text;
using OpenCvSharp;
using Vitrine.Engine;

namespace Vitrine.Tests.Exchange;

/// <summary>
/// The real capture path: OpenCV's capture API reading a video file of a QR code, on its own
/// thread, feeding the scan as a camera does (there is no camera device here).
/// </summary>
public sealed class CameraCaptureTests
{
    /// <summary>Writes a short MJPEG video whose frames show <paramref name="picture"/> on white.</summary>
    private static string WriteVideo(string dir, Texture? picture)
    {
        string path = System.IO.Path.Combine(dir, "scene.avi");
        // The writer is disposed on return, which finishes the file before the caller opens it.
        // Its frame size has to match the Mat written below.
        using var writer = new VideoWriter(path, FourCC.MJPG, 15, new OpenCvSharp.Size(400, 400));
        Assert.True(writer.IsOpened(), "the video cannot be written");
        using var frame = new Mat(400, 400, MatType.CV_8UC3, Scalar.White);
        if (picture != null)
        {
            // Texture pixels are RGBA, while the frame is BGR. Indexing the frame gives a view
            // into it, so CopyTo paints in place from (50, 50). A 300 by 300 picture keeps a white
            // margin of 50 all round; a side above 350 would not fit.
            using var rgba = Mat.FromPixelData(picture.Height, picture.Width, MatType.CV_8UC4, picture.Pixels);
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            bgr.CopyTo(frame[new Rect(50, 50, picture.Width, picture.Height)]);
        }
        // Fifteen equal frames at 15 per second make one second of a still picture.
        for (int i = 0; i < 15; i++)
        {
            writer.Write(frame);
        }
        return path;
    }

    [Fact]
    public void A_video_of_a_qr_code_scans_and_imports_through_the_capture_api()
    {
        using var t = NodeApp.Start();
        string bob = t.Samples.Owners[1].Address;
        string code = Convert.ToBase64String(Encoding.UTF8.GetBytes(GenerateExportCode.Serialize(new ExportData(bob, [t.Samples.Ownable.Address]))));
        var camera = OpenCvCamera.ForFile(WriteVideo(t.App.DataDirectory, QRCodeGenerator.GenerateQRCodeTexture(code, 300, 300)), t.Parts.Log);
        var reader = t.Parts.QRCodeReader;
        reader.UseCamera(camera);

        t.App.Tap(t.Parts.ButtonInit.UnderButtons[4]);
        Assert.True(t.Parts.ExportInit.CameraStartButton.ActiveSelf, "a camera that opens shows its button");
        t.App.Tap(t.Parts.ExportInit.CameraStartButton);
        Assert.True(camera.IsRunning);
        t.App.RunUntil(() => t.App.LogLines().Contains("Export done"), 3000, "the scanned import");

        Assert.Equal(bob, t.Parts.Preferences.GetString("OwnerAddress"));
        Assert.Equal("QR Code: " + code, reader.ResultText.Text!.Value);
        Assert.False(camera.IsRunning, "the camera kept running after the scan");
        Assert.False(reader.WebcamDisplay.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_import_stops_the_camera_and_its_reader()
    {
        using var app = new AppHarness();
        // Without a picture the frames stay blank white, so no code can end the scan and only
        // leaving the import stops the camera.
        var camera = OpenCvCamera.ForFile(WriteVideo(app.DataDirectory, null), app.Parts.Log);
        app.Parts.QRCodeReader.UseCamera(camera);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        app.RunUntil(() => camera.CurrentFrame() != null, 2000, "a camera picture");
        Assert.NotNull(camera.CurrentFrame());
        Assert.Equal((400, 400), (camera.CurrentFrame()!.Width, camera.CurrentFrame()!.Height));
        Assert.True(camera.IsRunning);

        // A second tap moves on from the import to the QR export, which must end the scan.
        // IsPresent stays true: a stopped camera can be used again, unlike the source below that
        // fails to open.
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        Assert.False(camera.IsRunning);
        Assert.False(app.Parts.QRCodeReader.CameraOn);
        Assert.True(camera.IsPresent);
    }

    [Fact]
    public void A_source_that_does_not_open_ends_the_scan()
    {
        using var app = new AppHarness();
        var camera = OpenCvCamera.ForFile(System.IO.Path.Combine(app.DataDirectory, "missing.avi"), app.Parts.Log);
        app.Parts.QRCodeReader.UseCamera(camera);
        app.Tap(app.Parts.ButtonInit.UnderButtons[4]);
        app.Tap(app.Parts.ExportInit.CameraStartButton);
        // The wait ends as soon as either flag drops, but the next assertion insists on IsPresent,
        // so a scan that was merely switched off does not pass. The three frames after it give the
        // screen time to hide the display, bring back the paste field and show the notice.
        app.RunUntil(() => !(app.Parts.QRCodeReader.CameraOn && camera.IsPresent), 2000, "the camera to stop");
        Assert.False(camera.IsPresent);
        app.RunFrames(3);
        Assert.False(camera.IsRunning);
        Assert.False(app.Parts.QRCodeReader.WebcamDisplay.ActiveSelf);
        Assert.True(app.Parts.ExportInit.InputExportCode.ActiveSelf);
        Assert.Equal(QRCodeReader.NoCameraNotice, app.Parts.BoardInit.NoteTextValue);
    }
}
