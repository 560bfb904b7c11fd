using System.Runtime.InteropServices;
using OpenCvSharp;
using Vitrine.Engine;

namespace Vitrine;

/// <summary>
/// A camera (a V4L2 device) or a video file read through OpenCV's capture API. Frames are read on
/// a thread of their own; the app thread only takes the latest one. A file plays at its own rate
/// and starts over at its end, so it serves as a camera that keeps showing the same scene.
/// </summary>
public sealed class OpenCvCamera : ICamera, IDisposable
{
    private readonly int? _device;
    private readonly string? _file;
    private readonly object _gate = new();
    private Thread? _reader;
    private volatile bool _stop;

    // The reader thread waits on this between frames, so a stop wakes it at once.
    private readonly ManualResetEventSlim _stopped = new(false);
    private byte[]? _latest;
    private int _latestWidth, _latestHeight;
    private long _latestNumber, _shownNumber;
    private Texture? _texture;

    private readonly Log _log;

    private OpenCvCamera(int? device, string? file, Log log)
    {
        _device = device;
        _file = file;
        _log = log;
    }

    public static OpenCvCamera ForDevice(int index, Log log) => new(index, null, log);

    public static OpenCvCamera ForFile(string path, Log log) => new(null, path, log);

    public bool IsRunning { get; private set; }

    public int RotationDegrees => 0;

    /// <summary>Set when opening failed; the scan then ends.</summary>
    public string? Error { get; private set; }

    public bool IsPresent => Error == null;

    public void Start()
    {
        if (IsRunning)
        {
            return;
        }
        _stop = false;
        _stopped.Reset();
        IsRunning = true;
        _reader = new Thread(ReadLoop) { IsBackground = true, Name = "camera" };
        _reader.Start();
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        _stop = true;
        _stopped.Set();
        _reader?.Join(TimeSpan.FromSeconds(2));
        _reader = null;
        IsRunning = false;
    }

    /// <summary>The newest frame as RGBA, copied into one texture that is marked changed; null before the first.</summary>
    public Texture? CurrentFrame()
    {
        lock (_gate)
        {
            if (_latest == null)
            {
                return _texture;
            }
            if (_latestNumber != _shownNumber)
            {
                if (_texture == null || _texture.Width != _latestWidth || _texture.Height != _latestHeight)
                {
                    _texture = new Texture(_latestWidth, _latestHeight) { Name = "camera" };
                }
                _latest.AsSpan().CopyTo(_texture.Pixels);
                _texture.MarkChanged();
                _shownNumber = _latestNumber;
            }
            return _texture;
        }
    }

    public void Dispose()
    {
        Stop();
        _stopped.Dispose();
    }

    private VideoCapture Open() => _file != null
        ? new VideoCapture(_file)
        : new VideoCapture(_device!.Value, VideoCaptureAPIs.V4L2);

    private void ReadLoop()
    {
        try
        {
            using var capture = Open();
            if (!capture.IsOpened())
            {
                Error = "the camera cannot be opened";
                _log.Warning($"Camera: {Error} ({_file ?? "/dev/video" + _device})");
                return;
            }
            double fps = capture.Fps;
            var period = TimeSpan.FromSeconds(_file != null && fps is > 0 and < 240 ? 1 / fps : 0);
            using var frame = new Mat();
            using var rgba = new Mat();
            while (!_stop)
            {
                if (!capture.Read(frame) || frame.Empty())
                {
                    if (_file != null && capture.Set(VideoCaptureProperties.PosFrames, 0))
                    {
                        continue;
                    }
                    _stopped.Wait(10);
                    continue;
                }
                Cv2.CvtColor(frame, rgba, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
                int w = rgba.Width, h = rgba.Height;
                var pixels = new byte[w * h * 4];
                Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
                lock (_gate)
                {
                    _latest = pixels;
                    _latestWidth = w;
                    _latestHeight = h;
                    _latestNumber++;
                }
                if (period > TimeSpan.Zero)
                {
                    _stopped.Wait(period);
                }
            }
        }
        catch (Exception ex) when (ex is OpenCVException or DllNotFoundException or TypeInitializationException or BadImageFormatException)
        {
            Error = ex.Message;
            _log.Warning("Camera: " + ex.Message);
        }
    }

    /// <summary>
    /// The first V4L2 device that opens, or null: only /dev/video* nodes are tried, so a machine
    /// without one never loads the capture library.
    /// </summary>
    public static int? FindDevice(Log log)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/dev"))
        {
            return null;
        }
        var indexes = Directory.GetFiles("/dev", "video*")
            .Select(p => int.TryParse(Path.GetFileName(p)["video".Length..], out int n) ? n : -1)
            .Where(n => n >= 0)
            .Order()
            .ToList();
        foreach (int index in indexes)
        {
            try
            {
                using var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
                if (capture.IsOpened())
                {
                    return index;
                }
            }
            catch (Exception ex) when (ex is OpenCVException or DllNotFoundException or TypeInitializationException or BadImageFormatException)
            {
                log.Warning("Camera: the capture library cannot be loaded: " + ex.Message);
                return null;
            }
        }
        return null;
    }
}
