using System.Diagnostics;

namespace Vitrine.Tests.Desktop;

/// <summary>xdotool, as the window tests send a user's mouse and keys through X.</summary>
public static class Xdo
{
    /// <summary>Runs xdotool with the arguments and returns what it printed; a failure fails the test.</summary>
    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>The app's window (its title is "Vitrine", with the wallet after a dash once there is one).</summary>
    public static string Window() => Run("search", "--name", "^Vitrine( —.*)?$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
}
