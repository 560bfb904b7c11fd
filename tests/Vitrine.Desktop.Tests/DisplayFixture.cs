using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vitrine.Desktop.Tests;

/// <summary>
/// Gives the process an X display: the one in DISPLAY, or else an Xvfb server started here on a
/// free display number and stopped on dispose.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _server;

    public DisplayFixture()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }
        // Test processes run side by side; starting the search at a number of their own keeps them apart.
        int number = Enumerable.Range(90 + Environment.ProcessId % 300, 300).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var start = new ProcessStartInfo("Xvfb", $":{number} -screen 0 1920x1200x24 -nolisten tcp")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("DISPLAY is unset and Xvfb is not installed", e);
        }
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();

        string socket = $"/tmp/.X11-unix/X{number}";
        var waited = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited || waited.Elapsed > TimeSpan.FromSeconds(30))
            {
                Dispose();
                throw new InvalidOperationException($"Xvfb :{number} did not come up");
            }
            Thread.Sleep(20);
        }
        SetVariable("DISPLAY", $":{number}");
        // Xvfb has no GPU; Mesa draws in software. The screen holds a 1920 × 1080 window whole.
        SetVariable("LIBGL_ALWAYS_SOFTWARE", "1");
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // SIGTERM lets Xvfb remove its socket and lock file; killing it outright leaves them behind.
            kill(_server.Id, SigTerm);
            if (!_server.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                _server.Kill();
                _server.WaitForExit();
            }
        }
        _server?.Dispose();
    }

    /// <summary>Native code (GLFW, Mesa) reads the C environment, which .NET's own copy does not change.</summary>
    private static void SetVariable(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (setenv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"could not set {name}");
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc")]
    private static extern int kill(int pid, int signal);
}
