/*
 * Starts the real program on a seeded temporary data directory and judges it by exit code, log and
 * the files left behind. The lock and reset tests call Program.Main inside the test process
 * through RunMain, which collects the log entries. The signal test launches a separate process,
 * since a signal sent to this one would hit the test runner. Each test creates its own directory
 * and deletes it in a finally block, after whatever holds it has been released.
 */
using System.Diagnostics;

namespace Vitrine.Tests.Shell;

/// <summary>The program as a user starts it: the data reset before boot, and the signals that end a run.</summary>
[Collection(AppCollection.Name)]
public sealed class ProgramTests
{
    private static readonly string s_owner = TestAddress.For("o"), s_held = TestAddress.For("c");

    private static string Store(string dir) => Path.Combine(dir, VitrineApp.StoreFolder);

    /// <summary>A store with an owner, a collection and an image, and the owner current.</summary>
    private static string FilledDataDirectory()
    {
        // The directory is new on each call, and the caller has to delete it. Collection returns a
        // path that a file name can be appended to directly.
        var seed = new StoreSeed(AppHarness.NewTempDirectory());
        File.WriteAllText(seed.Collection(s_held, writeName: false) + "a.png", "x");
        return seed.Owner(s_owner).Write(s_owner);
    }

    /// <summary>
    /// Log.Process is shared by the whole process, so the sink and the console setting are undone
    /// in the finally block even if Main throws. Otherwise later tests would log into this list or
    /// stay silent on the console.
    /// </summary>
    private static (int Code, List<LogEntry> Logs) RunMain(params string[] args)
    {
        var logs = new List<LogEntry>();
        void Sink(LogEntry e)
        {
            // The lock keeps the list intact if entries arrive from several threads.
            lock (logs)
            {
                logs.Add(e);
            }
        }
        Log.Process.AddSink(Sink);
        bool console = Log.Process.ConsoleEnabled;
        Log.Process.ConsoleEnabled = false;
        try
        {
            return (Program.Main(args), logs);
        }
        finally
        {
            Log.Process.ConsoleEnabled = console;
            Log.Process.RemoveSink(Sink);
            // Lets go of the log file in the data directory before the test reads or deletes it.
            Log.Process.CloseFile();
        }
    }

    [Fact]
    public void A_second_start_on_a_data_directory_in_use_says_so_and_exits_without_touching_it()
    {
        string dir = FilledDataDirectory();
        try
        {
            // The block form matters: the lock must be released before the second RunMain below,
            // which expects to get the directory.
            using (var held = InstanceLock.TryTake(dir))
            {
                Assert.NotNull(held);
                // The lock also refuses a second taker within one process, which the test depends
                // on because RunMain runs Main in this same process.
                Assert.Null(InstanceLock.TryTake(dir));
                var (code, logs) = RunMain("--data-dir", dir, "--headless", "--exit-after", "0.2");
                Assert.Equal(1, code);
                // No entry and no log file: the refusal comes before the second start writes
                // anything to the directory.
                Assert.Empty(logs);
                Assert.False(File.Exists(Path.Combine(dir, VitrineApp.LogFile)));
            }
            // Once the first has gone, the directory is free again.
            var (again, _) = RunMain("--data-dir", dir, "--headless", "--exit-after", "0.2");
            Assert.Equal(0, again);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_reset_empties_the_store_before_the_app_boots_and_clears_the_current_owner()
    {
        string dir = FilledDataDirectory();
        try
        {
            var (code, logs) = RunMain("--data-dir", dir, "--reset-data", "--yes", "--headless", "--exit-after", "0.2");
            Assert.Equal(0, code);
            Assert.Contains(logs, l => l.Message == "All data was reset");
            Assert.DoesNotContain(logs, l => l.Level == LogLevel.Error);
            // The reset came first: the app found an empty store and started nothing for the old owner.
            int reset = logs.FindIndex(l => l.Message == "All data was reset");
            int boot = logs.FindIndex(l => l.Message == "Start-up: the store's line files ready to be read");
            // FindIndex gives -1 for a missing message. Requiring reset >= 0 rules that out for
            // the first, and boot > reset then rules it out for the second.
            Assert.True(reset >= 0 && boot > reset);
            // The owner list still exists but is empty, whereas the collection's folder is gone
            // altogether.
            Assert.Equal("", File.ReadAllText(Store(dir) + "/AllOwnerAddresses.txt"));
            Assert.False(Directory.Exists(Store(dir) + "/ContractAddress/" + s_held));
            Assert.DoesNotContain(s_owner, File.ReadAllText(Path.Combine(dir, VitrineApp.PreferencesFile)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_reset_that_cannot_empty_the_store_names_what_stayed_and_exits_non_zero()
    {
        string dir = FilledDataDirectory();
        // The path is joined with "/" because the error message is compared with it character by
        // character.
        string stuck = Store(dir) + "/ContractAddress/" + s_held + "/a.png";
        using var hold = Undeletable.Hold(stuck);
        try
        {
            var (code, logs) = RunMain("--data-dir", dir, "--reset-data", "--yes", "--headless", "--exit-after", "0.2");
            Assert.NotEqual(0, code);
            Assert.Contains(logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("Could not delete " + stuck, StringComparison.Ordinal));
            Assert.DoesNotContain(logs, l => l.Message == "All data was reset");
            // It stopped there: the app never booted on the half-emptied store.
            Assert.DoesNotContain(logs, l => l.Message == "Start-up: the store's line files ready to be read");
        }
        finally
        {
            // The hold must end before the directory can be deleted. The using declaration
            // disposes it a second time at the end, which does nothing.
            hold.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_ends_the_app_with_exit_code_zero_and_a_closed_log(string signal)
    {
        string dir = FilledDataDirectory();
        try
        {
            string dll = typeof(VitrineApp).Assembly.Location;
            // The 600 s limit makes the app end by itself should the test be unable to stop it;
            // the test expects the signal to end it long before.
            var start = new ProcessStartInfo("dotnet", [dll, "--headless", "--data-dir", dir, "--exit-after", "600"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var app = Process.Start(start)!;
            // Set when the grid's start line appears on standard output, so the signal reaches a
            // fully started app and not one still booting.
            using var started = new ManualResetEventSlim();
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.EndsWith("Grid starts with the current owner's stored pictures", StringComparison.Ordinal) == true)
                {
                    started.Set();
                }
            };
            // Standard error is read and thrown away, because a redirected pipe that nobody drains
            // can fill up and block the app.
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the app did not start");
                using (var kill = Process.Start("kill", ["-" + signal, app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
                {
                    kill.WaitForExit();
                }
                // A generous bound that only catches a hang; the app itself ends within its shutdown bound.
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), "the app ignored SIG" + signal);
                Assert.Equal(0, app.ExitCode);
            }
            finally
            {
                // Reached with the app still running only when an assertion failed; it must not
                // outlive the test and keep using the directory.
                if (!app.HasExited)
                {
                    app.Kill();
                }
            }
            // Read after the exit, so the closing lines are already in the file.
            string log = File.ReadAllText(Path.Combine(dir, VitrineApp.LogFile));
            Assert.True(log.Contains("SIG" + signal + " received; closing", StringComparison.Ordinal), log);
            Assert.Contains("Vitrine closed", log);
            // The stored owner survives the shutdown unchanged.
            Assert.Equal(s_owner + "\n", File.ReadAllText(Store(dir) + "/AllOwnerAddresses.txt"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Makes a file impossible to delete for the test's user: the immutable flag for root, a read-only directory otherwise.</summary>
    private sealed class Undeletable : IDisposable
    {
        private readonly string _path;
        private readonly bool _root;
        private bool _released;

        private Undeletable(string path, bool root)
        {
            _path = path;
            _root = root;
        }

        public static Undeletable Hold(string path)
        {
            // Root is not bound by directory permissions, so it needs the immutable flag. For
            // others on Linux, deleting a file takes write permission on its directory, not on the
            // file, so the directory is the one made read-only.
            bool root = Environment.UserName == "root";
            if (root)
            {
                Run("chattr", "+i", path);
            }
            else if (OperatingSystem.IsLinux())
            {
                File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            }
            return new Undeletable(path, root);
        }

        /// <summary>
        /// Must undo the same measure that Hold took, hence the remembered _root. The flag makes a
        /// repeated call harmless.
        /// </summary>
        public void Dispose()
        {
            if (_released)
            {
                return;
            }
            _released = true;
            if (_root)
            {
                Run("chattr", "-i", _path);
            }
            else if (OperatingSystem.IsLinux())
            {
                File.SetUnixFileMode(Path.GetDirectoryName(_path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        private static void Run(string file, params string[] args)
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardError = true })!;
            p.WaitForExit();
            // A failed command fails the test here with its error output, before a missing hold
            // could make the result misleading.
            Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        }
    }
}
