/*
 * Start launches the sample node and blocks until it announces itself, trying the fixed port first
 * and then port 0. TryStart collects the owners and collections the node prints on standard
 * output, and its ready line ends the wait. Start then rewrites the caller's options from the
 * resulting Demo, so it has to run before those options are used. The caller owns the returned
 * object: disposing it kills the node.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vitrine;

/// <summary>
/// The demo: the local sample node runs as a child process beside the app, and the app is pointed
/// at it. A child keeps the web server's framework out of the window app, which needs it only here.
/// </summary>
public sealed class Demo : IDisposable
{
    /// <summary>A fixed port keeps the stored page lists valid from one demo run to the next.</summary>
    public const int PreferredPort = 17317;

    public const string NodeName = "Vitrine.Node";

    /// <summary>
    /// Applies per attempt, so when both ports fail by timeout Start blocks for about twice this.
    /// </summary>
    private static readonly TimeSpan s_startLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;

    private Demo(Process process, string baseUrl, List<string> owners, List<(string Address, int Tokens)> collections)
    {
        _process = process;
        BaseUrl = baseUrl;
        Owners = owners;
        Collections = collections;
    }

    /// <summary>
    /// Comes from the node's ready line, because with port 0 the app cannot know the port
    /// beforehand. Start appends "/ipfs/" to it, so it is expected without a trailing slash.
    /// </summary>
    public string BaseUrl { get; }

    public int ProcessId => _process.Id;

    public IReadOnlyList<string> Owners { get; }

    public IReadOnlyList<(string Address, int Tokens)> Collections { get; }

    /// <summary>
    /// Options are written only after a node is ready, so a failed start leaves them as they were.
    /// A missing node throws from the first attempt, without a second try.
    /// </summary>
    public static Demo Start(AppOptions options, string dataDirectory)
    {
        // The fixed port may be taken (another demo runs): any free port will do for this run.
        var demo = TryStart(PreferredPort, out string? firstError) ?? TryStart(0, out string? error)
            ?? throw new InvalidOperationException(error ?? firstError ?? "the node did not start");
        options.Lcd = demo.BaseUrl;
        options.Fcd = demo.BaseUrl;
        options.IpfsGateways = [demo.BaseUrl + "/ipfs/"];
        options.LocalImageOrigins = [demo.BaseUrl];
        string owners = Path.Combine(dataDirectory, VitrineApp.StoreFolder, "AllOwnerAddresses.txt");
        // A missing or blank owner file counts as a first start. Only then, and with no owner
        // given in the options, is a sample owner added, so a stored list is left alone.
        bool firstStart = !File.Exists(owners) || File.ReadAllText(owners).Trim().Length == 0;
        if (firstStart && options.Owners.Count == 0 && demo.Owners.Count > 0)
        {
            options.Owners.Add(demo.Owners[0]);
        }
        // No collection is typed: the owner's collections are found from the node's history.
        options.AutoDiscover ??= true;
        Log.Process.Info($"Demo node at {demo.BaseUrl}");
        foreach (var o in demo.Owners)
        {
            Log.Process.Info($"  sample owner: {o}");
        }
        foreach (var (address, tokens) in demo.Collections)
        {
            Log.Process.Info($"  sample collection ({tokens} tokens): {address}");
        }
        return demo;
    }

    /// <summary>How to run the node: its own launcher beside the app, else its assembly through the dotnet host.</summary>
    public static ProcessStartInfo NodeStartInfo(string directory)
    {
        string launcher = Path.Combine(directory, NodeName);
        if (File.Exists(launcher))
        {
            return new ProcessStartInfo(launcher);
        }
        string assembly = Path.Combine(directory, NodeName + ".dll");
        if (!File.Exists(assembly))
        {
            throw new FileNotFoundException($"the demo node ({NodeName}) is not installed beside the app in {directory}");
        }
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        // The dotnet host needs the assembly as its first argument; TryStart appends the node's
        // own arguments after it.
        info.ArgumentList.Add(assembly);
        return info;
    }

    private static Demo? TryStart(int port, out string? error)
    {
        error = null;
        var info = NodeStartInfo(AppContext.BaseDirectory);
        foreach (var a in new[] { "--ipfs", "--announce", "--port", port.ToString(CultureInfo.InvariantCulture), "--parent", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the node process did not start");
        var owners = new List<string>();
        var collections = new List<(string, int)>();
        // The first result wins: a URL means ready, null means the output ended before that. The
        // end of output after a ready line therefore changes nothing.
        var ready = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                ready.TrySetResult(null);
                return;
            }
            // "node-collection abc 12" splits into three parts and adds ("abc", 12). A line with
            // another part count, or a count that does not parse, is ignored.
            var parts = e.Data.Split(' ');
            switch (parts[0])
            {
                case "node-owner" when parts.Length == 2:
                    lock (owners)
                    {
                        owners.Add(parts[1]);
                    }
                    break;
                case "node-collection" when parts.Length == 3 && int.TryParse(parts[2], CultureInfo.InvariantCulture, out int n):
                    lock (collections)
                    {
                        collections.Add((parts[1], n));
                    }
                    break;
                case "node-ready" when parts.Length == 2:
                    ready.TrySetResult(parts[1]);
                    break;
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        // Reading starts once the handlers are attached, so no line is missed. Both streams are
        // drained, since a full pipe would block the node.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        string? url = ready.Task.Wait(s_startLimit) ? ready.Task.Result : null;
        if (url == null)
        {
            lock (errors)
            {
                error = errors.Length > 0 ? errors.ToString().Trim().Split('\n')[0] : "the node did not answer";
            }
            // Ends a node that timed out, so it does not linger beside the next attempt.
            Stop(process);
            return null;
        }
        lock (owners)
        {
            lock (collections)
            {
                // The lists are copied here, so the node has to announce its owners and
                // collections before its ready line; later ones are not in the Demo.
                return new Demo(process, url, owners.ToList(), collections.ToList());
            }
        }
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                // Disposing a Process only releases the handle, so the node has to be killed
                // explicitly; the wait for its exit is capped at 5 s.
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended by itself.
        }
        process.Dispose();
    }

    /// <summary>Ends the node.</summary>
    public void Dispose() => Stop(_process);
}
