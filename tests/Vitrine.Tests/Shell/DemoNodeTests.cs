/*
 * Checks that the built app's runtime configuration asks for the base runtime alone, and that
 * Demo.Start serves its node from a separate process which ends with the Demo object. The first
 * test only reads the JSON file beside the test binaries; the second starts the real process and
 * sends it a request.
 */
using System.Text.Json;

namespace Vitrine.Tests.Shell;

/// <summary>The window app runs without the web framework; the demo's node is a child process beside it.</summary>
public sealed class DemoNodeTests
{
    [Fact]
    public void The_app_asks_only_for_the_base_runtime()
    {
        string config = Path.Combine(AppContext.BaseDirectory, "Vitrine.runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(config));
        var options = doc.RootElement.GetProperty("runtimeOptions");
        // The file names its runtimes either as a "frameworks" array or as a single "framework"
        // object; both are turned into a list, so one assertion covers them.
        var names = options.TryGetProperty("frameworks", out var list)
            ? list.EnumerateArray().Select(f => f.GetProperty("name").GetString()).ToList()
            : [options.GetProperty("framework").GetProperty("name").GetString()];
        Assert.Equal(["Microsoft.NETCore.App"], names);
    }

    [Fact]
    public async Task The_demo_starts_its_node_as_a_child_and_enters_its_samples_on_a_first_start()
    {
        string dir = AppHarness.NewTempDirectory();
        try
        {
            var options = new AppOptions { Demo = true };
            int pid;
            // Start fills in the options passed to it, which are read back here. The block ends
            // before the last check because leaving it disposes the demo; the process id is kept
            // for that.
            using (var demo = Demo.Start(options, dir))
            {
                Assert.StartsWith("http://127.0.0.1:", demo.BaseUrl);
                Assert.Equal(demo.BaseUrl, options.Lcd);
                Assert.Single(options.Owners);
                Assert.Empty(options.Collections);
                Assert.True(options.AutoDiscover);
                using var http = new HttpClient();
                Assert.True((await http.GetAsync(demo.BaseUrl + "/cosmos/auth/v1beta1/accounts/" + options.Owners[0])).IsSuccessStatusCode);
                pid = demo.ProcessId;
            }
            // GetProcessById throws when no running process has the id, so the child must be gone
            // by the time Dispose returns.
            Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(pid));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
